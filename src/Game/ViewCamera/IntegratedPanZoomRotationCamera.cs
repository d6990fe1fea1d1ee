/*
 * Places a scene object at an authored position, rotation and scale when the behaviour is enabled,
 * and can put the earlier pose back on disable. OnEnabled starts the WaitAndApply sequence, which
 * waits some frames, looks for the target a limited number of times, then runs SavePose, ApplyTo
 * and the controller's OnCameraApplied in that order. ReapplyToTarget saves and places at once,
 * without the wait, the retries or the notification. Both paths share the applied flag and one
 * remembered pose, held for a single target at a time. Disabling stops a running sequence and
 * clears the flag and the count, which lets the next enable place again.
 */
using System.Globalization;
using System.Numerics;
using Janken.Engine;
using Janken.Game.ViewCamera;

namespace Kairo.IPZR;

/// <summary>Whether a preset's position or rotation is relative to the parent or to the world.</summary>
public enum SpaceMode
{
    Local = 0,
    World = 1,
}

/// <summary>
/// One authored pose for the viewed object. Once the object exists it is placed there, its previous local
/// pose remembered, and the pan/zoom/rotate controller told so that it takes the pose as its home. Runs
/// after the controller (execution order 10000), so in a loading scene the controller is set up first.
/// </summary>
[ExecutionOrder(10000)]
public sealed class IntegratedPanZoomRotationCamera : Behaviour
{
    /// <summary>
    /// Limits the target lookups inside one placement sequence; _applyAttemptCount counts whole
    /// sequences instead and is not compared with it.
    /// </summary>
    public const int MAX_APPLY_ATTEMPTS = 5;
    public const float CONTROLLER_SEARCH_COOLDOWN = 2.0f;

    private const string Tag = "[IPZR-Camera] ";

    public SceneObject? target;
    public string targetName = string.Empty;
    public SpaceMode positionSpace = SpaceMode.Local;
    public Vector3 position;
    public SpaceMode rotationSpace = SpaceMode.Local;
    /// <summary>
    /// Degrees: X is pitch, Y is yaw, Z is roll.
    /// </summary>
    public Vector3 rotation;
    public float zoomMultiplier = 1f;
    /// <summary>
    /// Frames to wait before the first lookup; values below 3 are raised to 3 in WaitAndApply.
    /// </summary>
    public int waitFrame = 1;
    public bool notifyController = true;
    public bool restoreOnDisable;

    private IntegratedPanZoomRotationController? _controller;
    /// <summary>
    /// Non-null only while a sequence is pending. Each exit of WaitAndApply clears it, and code
    /// that stops the sequence from outside must clear it too, or IsPlacing would stay true.
    /// </summary>
    private Sequence? placement;
    private SceneObject? _lastTarget;
    private Vector3 _initialLocalPosition;
    private Quaternion _initialLocalRotation = Quaternion.Identity;
    private Vector3 _initialLocalScale = Vector3.One;
    private bool _hasInitialValues;
    private bool _appliedSuccessfully;
    private int _applyAttemptCount;
    /// <summary>
    /// Starts far in the past so that the first search is not held back by the cooldown: at time 0
    /// the difference is 999, well over 2.
    /// </summary>
    private float _lastControllerSearchTime = -999f;

    /// <summary>The controller the last lookup found, if any.</summary>
    public IntegratedPanZoomRotationController? Controller => _controller.IsLive() ? _controller : null;

    /// <summary>Placement sequences run since the count was last reset.</summary>
    public int ApplyAttemptCount => _applyAttemptCount;

    /// <summary>Whether a placement sequence is running.</summary>
    public bool IsPlacing => placement is not null;

    protected override void OnCreated() => FindController();

    protected override void OnEnabled()
    {
        if (placement is not null)
        {
            StopSequence(placement);
            placement = null;
        }

        if (!_controller.IsLive())
        {
            FindController();
        }

        var started = StartSequence(WaitAndApply());
        // The sequence's first step runs inside StartSequence and may already have ended it.
        placement = started.IsRunning ? started : null;
    }

    /// <summary>
    /// The pose is put back only if restoreOnDisable is set, a pose was saved, its target still
    /// lives, and this object is itself alive with a parent. The saved pose is kept afterwards, so
    /// a later enable on the same target does not record a new one.
    /// </summary>
    protected override void OnDisabled()
    {
        StopAllSequences();
        placement = null;
        _appliedSuccessfully = false;
        _applyAttemptCount = 0;
        var tornDown = !Object.IsAlive || Object.Parent is null;
        if (restoreOnDisable && _hasInitialValues && _lastTarget.IsLive() && !tornDown)
        {
            Restore();
        }
    }

    protected override void OnDestroyed()
    {
        StopAllSequences();
        placement = null;
        _controller = null;
        _lastTarget = null;
    }

    // ---- operations ----

    public void ApplyTo(SceneObject? t)
    {
        if (!t.IsLive())
        {
            return;
        }

        var transform = t.Transform;
        if (positionSpace == SpaceMode.World)
        {
            transform.Position = position;
        }
        else
        {
            transform.LocalPosition = position;
        }

        // Z, then X, then Y about fixed axes.
        const float toRadians = MathF.PI / 180f;
        var turn = Quaternion.CreateFromYawPitchRoll(rotation.Y * toRadians, rotation.X * toRadians, rotation.Z * toRadians);
        if (rotationSpace == SpaceMode.World)
        {
            transform.Rotation = turn;
        }
        else
        {
            transform.LocalRotation = turn;
        }

        // A multiplier of about 1 leaves the scale untouched. Any other value replaces the local
        // scale outright: 1.5 gives (1.5, 1.5, 1.5) whatever the object had before.
        if (!IntegratedPanZoomRotationController.Approximately(zoomMultiplier, 1f))
        {
            transform.LocalScale = new Vector3(zoomMultiplier);
        }
    }

    /// <summary>
    /// Only records the choice; nothing moves until the next placement. The name is cleared because
    /// ResolveTarget tries it before this reference.
    /// </summary>
    public void SetTarget(SceneObject? newTarget)
    {
        target = newTarget;
        targetName = string.Empty;
    }

    public void SetTargetByName(string name)
    {
        targetName = name ?? string.Empty;
        target = null;
    }

    public void ReapplyToTarget()
    {
        if (!_controller.IsLive())
        {
            FindController();
        }

        var t = ResolveTarget();
        if (t is null)
        {
            _appliedSuccessfully = false;
            return;
        }

        // Must precede ApplyTo, otherwise the preset's own pose would be remembered as the one to
        // restore.
        SavePose(t);
        ApplyTo(t);
        _appliedSuccessfully = true;
    }

    public bool IsApplied() => _appliedSuccessfully;

    public void ForceReapply()
    {
        _appliedSuccessfully = false;
        _applyAttemptCount = 0;
        ReapplyToTarget();
    }

    public void ResetInitialValues()
    {
        _lastTarget = null;
        _hasInitialValues = false;
    }

    // ---- placement ----

    private IEnumerator<Wait> WaitAndApply()
    {
        // Holds when ReapplyToTarget has already placed the object before this sequence began,
        // with the count still at 0 or 1; waiting and placing again is then skipped.
        if (_appliedSuccessfully && _applyAttemptCount <= 1)
        {
            Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, Tag + "{0} は既に適用済みです（試行{1}回目）", Name, _applyAttemptCount));
            placement = null;
            yield break;
        }

        _applyAttemptCount++;
        var frames = Math.Max(waitFrame, 3);
        for (var i = 0; i < frames; i++)
        {
            if (!IsActiveAndEnabled)
            {
                placement = null;
                yield break;
            }

            yield return Wait.NextFrame;
        }

        SceneObject? found = null;
        // Five lookups with a 0.1 second pause between them, so a missing target is given up after
        // roughly 0.4 seconds.
        for (var k = 1; k <= MAX_APPLY_ATTEMPTS; k++)
        {
            if (!IsActiveAndEnabled)
            {
                placement = null;
                yield break;
            }

            if (!_controller.IsLive())
            {
                FindController();
            }

            found = ResolveTarget();
            if (found is not null)
            {
                break;
            }

            if (k < MAX_APPLY_ATTEMPTS)
            {
                Runtime.Log.Warning(string.Format(CultureInfo.InvariantCulture, Tag + "対象が見つからないため再試行します ({0}/{1})", k, MAX_APPLY_ATTEMPTS));
                yield return Wait.Seconds(0.1f);
            }
        }

        if (found is null)
        {
            Runtime.Log.Warning(string.Format(CultureInfo.InvariantCulture, Tag + "{0}回試行しましたが対象Transform が見つかりませんでした (Controller={1})", MAX_APPLY_ATTEMPTS, _controller.IsLive() ? "True" : "False"));
            placement = null;
            _appliedSuccessfully = false;
            yield break;
        }

        SavePose(found);
        ApplyTo(found);
        _appliedSuccessfully = true;
        // Comes after ApplyTo so that the controller sees the object already in its new pose.
        if (notifyController && _controller.IsLive())
        {
            _controller.OnCameraApplied(found);
        }

        placement = null;
    }

    private void FindController()
    {
        if (_controller.IsLive())
        {
            return;
        }

        var now = Runtime.Time.Time;
        // Within 2 seconds of the last search, successful or not, this returns without searching.
        // The retries in WaitAndApply are only 0.1 seconds apart, so after a failed search they
        // mostly re-check the target, not the controller.
        if (now - _lastControllerSearchTime < CONTROLLER_SEARCH_COOLDOWN)
        {
            return;
        }

        _controller = GetComponentInParent<IntegratedPanZoomRotationController>() ?? Runtime.FindFirstOfType<IntegratedPanZoomRotationController>();
        _lastControllerSearchTime = now;
    }

    /// <summary>
    /// The controller's own target wins over both settings here, then the name, then the direct
    /// reference. A name that matches nothing falls through to the reference.
    /// </summary>
    private SceneObject? ResolveTarget()
    {
        if (_controller.IsLive() && _controller.targetObject.IsLive())
        {
            return _controller.targetObject;
        }

        if (!string.IsNullOrEmpty(targetName) && FindByName(targetName) is { } named)
        {
            return named;
        }

        return target.IsLive() ? target : null;
    }

    private SceneObject? FindByName(string n)
    {
        // Searches from near to far: this object's descendants, then the parent's, then those of
        // each scene root, so a nearby object wins over a distant one of the same name.
        var found = Object.FindChild(n) ?? Below(Object, n);
        if (found is null && Object.Parent is { } parent)
        {
            found = Below(parent, n);
        }

        if (found is null)
        {
            var roots = Runtime.Scenes.ActiveScene.RootObjects;
            for (var i = 0; i < roots.Count && found is null; i++)
            {
                found = Below(roots[i], n);
            }
        }

        if (found is null)
        {
            Runtime.Log.Warning(Tag + "'" + n + "' が見つかりませんでした");
        }

        return found;
    }

    /// <summary>
    /// Depth first: a child's whole subtree is searched before its next sibling. The match is
    /// case-sensitive, root itself is not compared, and a dead child is skipped with everything
    /// under it.
    /// </summary>
    private static SceneObject? Below(SceneObject root, string n)
    {
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsAlive)
            {
                continue;
            }

            if (string.Equals(child.Name, n, StringComparison.Ordinal))
            {
                return child;
            }

            if (Below(child, n) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    private void SavePose(SceneObject t)
    {
        // Repeated placements on one target keep the first saved pose. A different target
        // overwrites it, and ResetInitialValues forces a fresh save.
        if (t == _lastTarget && _hasInitialValues)
        {
            return;
        }

        _initialLocalPosition = t.Transform.LocalPosition;
        _initialLocalRotation = t.Transform.LocalRotation;
        _initialLocalScale = t.Transform.LocalScale;
        _lastTarget = t;
        _hasInitialValues = true;
    }

    private void Restore()
    {
        if (!_lastTarget.IsLive())
        {
            return;
        }

        _lastTarget.Transform.LocalPosition = _initialLocalPosition;
        _lastTarget.Transform.LocalRotation = _initialLocalRotation;
        _lastTarget.Transform.LocalScale = _initialLocalScale;
    }
}
