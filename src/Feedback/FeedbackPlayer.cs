using Janken.Engine;

namespace Janken.Feedback;

/// <summary>
/// Plays a list of <see cref="FeedbackAction"/>s in order, each after its own delay, on scaled time.
/// </summary>
/// <remarks>
/// Calling <see cref="Play"/> while the player is playing restarts it: the running actions end as if
/// stopped (scales, colours and positions go back) and every action starts over from its delay.
/// Actions with no delay begin inside the <see cref="Play"/> call, so a sound or an object switch happens
/// in the frame of the press. An action that throws is logged with its type and object and is passed
/// over; the others go on.
/// </remarks>
public sealed class FeedbackPlayer : Behaviour
{
    /// <summary>The actions, in the order they are begun and applied; empty entries are skipped.</summary>
    public List<FeedbackAction?> Feedbacks = new();

    private float elapsed;
    private bool playing;

    /// <summary>True from <see cref="Play"/> until every enabled action has ended or <see cref="Stop"/>.</summary>
    public bool IsPlaying => playing;

    /// <summary>Seconds of scaled time since the last start.</summary>
    public float Elapsed => elapsed;

    /// <summary>The sum of the longest delay and duration among the enabled actions.</summary>
    public float TotalDuration
    {
        get
        {
            var total = 0f;
            for (var i = 0; i < Feedbacks.Count; i++)
            {
                if (Feedbacks[i] is { Enabled: true } a)
                {
                    total = Math.Max(total, a.Delay + Math.Max(0f, a.Duration));
                }
            }

            return total;
        }
    }

    /// <summary>Starts (or restarts) every action from its delay.</summary>
    public void Play()
    {
        if (!IsAlive)
        {
            return;
        }

        if (playing)
        {
            EndRunning(stopped: true);
        }

        for (var i = 0; i < Feedbacks.Count; i++)
        {
            if (Feedbacks[i] is { } a)
            {
                a.phase = ActionPhase.Waiting;
            }
        }

        elapsed = 0f;
        playing = true;
        Advance();
    }

    /// <summary>Ends the running actions at once, putting back what they changed; waiting ones never begin.</summary>
    public void Stop()
    {
        if (!playing)
        {
            return;
        }

        EndRunning(stopped: true);
        playing = false;
    }

    protected override void OnFrame()
    {
        if (!playing)
        {
            return;
        }

        elapsed += Runtime.Time.DeltaTime;
        Advance();
    }

    protected override void OnDisabled() => Stop();

    private void Advance()
    {
        var anyLeft = false;
        for (var i = 0; i < Feedbacks.Count; i++)
        {
            var a = Feedbacks[i];
            if (a is null || !a.IsAlive || a.phase == ActionPhase.Done)
            {
                continue;
            }

            if (!a.Enabled)
            {
                a.phase = ActionPhase.Done;
                continue;
            }

            var local = elapsed - a.Delay;
            if (local < 0f)
            {
                anyLeft = true;
                continue;
            }

            try
            {
                if (a.phase == ActionPhase.Waiting)
                {
                    a.phase = ActionPhase.Running;
                    a.Begin();
                }

                var progress = a.Duration <= 0f ? 1f : Math.Min(1f, local / a.Duration);
                a.Apply(progress);
                if (progress >= 1f)
                {
                    a.phase = ActionPhase.Done;
                    a.End(stopped: false);
                }
                else
                {
                    anyLeft = true;
                }
            }
            catch (Exception ex)
            {
                a.phase = ActionPhase.Done;
                Runtime.LogException(a, "feedback", ex);
            }
        }

        playing = anyLeft;
    }

    private void EndRunning(bool stopped)
    {
        for (var i = 0; i < Feedbacks.Count; i++)
        {
            if (Feedbacks[i] is { } a && a.phase == ActionPhase.Running)
            {
                a.phase = ActionPhase.Done;
                if (a.IsAlive)
                {
                    try
                    {
                        a.End(stopped);
                    }
                    catch (Exception ex)
                    {
                        Runtime.LogException(a, "feedback", ex);
                    }
                }
            }
        }
    }
}
