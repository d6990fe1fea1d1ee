/*
 * Turns a round's hands and result into pictures, text and character motion. RoundSequence calls
 * these methods in a fixed order and follows each show with a hide after a wait. A hand request
 * runs from PlayPlayerAnimation or PlayComputerAnimation through RequestHand, which picks a state
 * name and passes it to RequestState. The round logic sets isAnimating before the sequence starts;
 * the two played flags are set here and cleared there for the next round.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.Game.FeedbackGame;

// The presentation steps the round sequence calls: the character's hand and idle states, the two cut-ins,
// the result images with the winner effect, and the result band. Each tests what it needs and skips
// silently; only animator failures are logged, with "[ANIMATION]".
public sealed partial class ZingRockPaperScissorsGame
{
    public const string AnimationTag = "[ANIMATION] ";

    // Result Images
    public Image? playerResultImage;
    public Image? npcResultImage;

    // Cut-in UI (shown and hidden by activating the canvas's object)
    public Canvas? npcCutinCanvas;
    public Canvas? playerCutinCanvas;
    public Image? npcCutinImage;
    public Image? playerCutinImage;
    public Label? npcCutinText;
    public Label? playerCutinText;

    // Result Band UI
    public Canvas? resultBandCanvas;
    public Label? resultBandText;

    // Player Win Sprites (chosen by the hand the side played, whatever the outcome)
    public Sprite? playerRockWinSprite;
    public Sprite? playerPaperWinSprite;
    public Sprite? playerScissorsWinSprite;

    // NPC Win Sprites
    public Sprite? npcRockWinSprite;
    public Sprite? npcPaperWinSprite;
    public Sprite? npcScissorsWinSprite;

    // 3D Character Animation: ヒューマノイドアニメーター
    public Animator? characterAnimator;

    // ジャンケンモーション名
    public string rockAnimationName = "Rock";
    public string paperAnimationName = "Paper";
    public string scissorsAnimationName = "Scissors";
    /// <summary>
    /// Also the fallback when a hand cannot be played, and the name FixZingFeedbacks writes into
    /// animator actions that have no state name.
    /// </summary>
    public string idleAnimationName = "Idle";

    // アニメーション設定: cross-fade length as a fraction of the target state's length (0.1 – 2)
    public float animationTransitionTime = 0.3f;

    // Character Settings: キャラクターポジションをリセットするか, アニメーションループを防止するか
    public bool resetCharacterPosition = true;
    /// <summary>
    /// True starts a state outright, false cross-fades into it; animationTransitionTime has no
    /// effect on these requests while this is true.
    /// </summary>
    public bool preventAnimationLoop = true;

    /// <summary>
    /// Null, for an unassigned slot or a value outside the three hands, makes the callers leave the
    /// image's current sprite alone.
    /// </summary>
    private Sprite? GetPlayerWinSprite(Choice choice) => choice switch
    {
        Choice.Rock => playerRockWinSprite,
        Choice.Paper => playerPaperWinSprite,
        Choice.Scissors => playerScissorsWinSprite,
        _ => null,
    };

    private Sprite? GetNPCWinSprite(Choice choice) => choice switch
    {
        Choice.Rock => npcRockWinSprite,
        Choice.Paper => npcPaperWinSprite,
        Choice.Scissors => npcScissorsWinSprite,
        _ => null,
    };

    private void ShowNPCCutin(Choice computerChoice)
        => ShowCutin(npcCutinCanvas, npcCutinImage, npcCutinText, GetNPCWinSprite(computerChoice), computerChoice);

    private void ShowPlayerCutin(Choice playerChoice)
        => ShowCutin(playerCutinCanvas, playerCutinImage, playerCutinText, GetPlayerWinSprite(playerChoice), playerChoice);

    /// <summary>
    /// The canvas decides everything: without it the image and text are not touched either. With
    /// it, a missing sprite or label does not stop the cut-in, which then appears with whatever
    /// picture or words it held before.
    /// </summary>
    private static void ShowCutin(Canvas? canvas, Image? image, Label? text, Sprite? sprite, Choice choice)
    {
        if (!canvas.IsLive())
        {
            return;
        }

        if (image.IsLive() && sprite is not null)
        {
            image.Sprite = sprite;
        }

        if (text.IsLive())
        {
            text.Text = MatchRules.GetChoiceText(choice);
        }

        // Activated last, so the canvas appears with this round's hand already filled in.
        canvas.Object.SetActive(true);
    }

    private void HideNPCCutin() => Hide(npcCutinCanvas);

    private void HidePlayerCutin() => Hide(playerCutinCanvas);

    /// <summary>
    /// InitializeGame needs this because a round stopped between a show and its hide leaves the
    /// canvas active.
    /// </summary>
    private void HideAllCutins()
    {
        HideNPCCutin();
        HidePlayerCutin();
    }

    private void DisplayResult(Choice playerChoice, Choice computerChoice, ChoiceResult result)
    {
        // The shared step writes nothing for a result outside the three, and skips a missing line.
        match.DisplayResult(this, playerChoice, computerChoice, result);
        DisplayResultImages(playerChoice, computerChoice, result);
    }

    private void DisplayResultImages(Choice playerChoice, Choice computerChoice, ChoiceResult result)
    {
        ShowResultImage(playerResultImage, GetPlayerWinSprite(playerChoice));
        ShowResultImage(npcResultImage, GetNPCWinSprite(computerChoice));
        PlayWinnerZing(result);
    }

    /// <summary>
    /// Unlike a cut-in, an image without a sprite is not activated, so it stays hidden rather than
    /// showing an earlier round's hand.
    /// </summary>
    private static void ShowResultImage(Image? image, Sprite? sprite)
    {
        if (image.IsLive() && sprite is not null)
        {
            image.Sprite = sprite;
            image.Object.SetActive(true);
        }
    }

    /// <summary>
    /// The result is seen from the player's side, so Lose plays the NPC's effect and a draw plays
    /// neither. The outcome feedback of step 5 is separate and follows after resultDisplayTime.
    /// </summary>
    private void PlayWinnerZing(ChoiceResult result)
    {
        if (result == ChoiceResult.Win)
        {
            Play(playerWinEffectFeedback);
        }
        else if (result == ChoiceResult.Lose)
        {
            Play(npcWinEffectFeedback);
        }
    }

    /// <summary>
    /// Called in step 6 and when RestartGame stops a running round; InitializeGame itself hides
    /// only the cut-ins and the band.
    /// </summary>
    private void HideResultImage()
    {
        if (playerResultImage.IsLive())
        {
            playerResultImage.Object.SetActive(false);
        }

        if (npcResultImage.IsLive())
        {
            npcResultImage.Object.SetActive(false);
        }
    }

    private void ShowResultBand(ChoiceResult result)
    {
        if (!resultBandCanvas.IsLive())
        {
            return;
        }

        if (resultBandText.IsLive())
        {
            var word = result switch
            {
                ChoiceResult.Win => "勝利！",
                ChoiceResult.Lose => "敗北...",
                ChoiceResult.Draw => "引き分け",
                _ => null,
            };

            // For a result outside the three, the band keeps its previous word and colour but is
            // still shown.
            if (word is not null)
            {
                resultBandText.Text = word;
                resultBandText.Color = MatchRules.ResultColor(result);
            }
        }

        resultBandCanvas.Object.SetActive(true);
    }

    private void HideResultBand() => Hide(resultBandCanvas);

    private static void Hide(Canvas? canvas)
    {
        if (canvas.IsLive())
        {
            canvas.Object.SetActive(false);
        }
    }

    /// <summary>
    /// Falls back to idle only when a name is set and the live animator fails the check: Rock with
    /// no controller gives "Idle" under the default names. An empty name skips the check and comes
    /// back empty, which RequestHand takes as nothing to play.
    /// </summary>
    private string GetAnimationName(Choice choice)
    {
        var name = choice switch
        {
            Choice.Rock => rockAnimationName,
            Choice.Paper => paperAnimationName,
            Choice.Scissors => scissorsAnimationName,
            _ => "",
        };

        if (!string.IsNullOrEmpty(name) && characterAnimator.IsLive() && !IsAnimationStateValid(name))
        {
            return idleAnimationName;
        }

        return name ?? "";
    }

    // Whether the animator can play states at all: the name itself does not enter the test.
    private bool IsAnimationStateValid(string stateName)
    {
        if (!characterAnimator.IsLive() || characterAnimator.Controller is null)
        {
            return false;
        }

        // The state info is discarded; only whether the query throws matters.
        try
        {
            characterAnimator.GetCurrentAnimatorStateInfo(0);
            return true;
        }
        catch (Exception ex)
        {
            Runtime.Log.Warning($"{AnimationTag}Animation validation failed: {ex.Message}");
            return false;
        }
    }

    private void PlayPlayerAnimation(Choice choice)
    {
        if (!characterAnimator.IsLive() || playerAnimationPlayed || !isAnimating)
        {
            return;
        }

        // Stays false when the request fails, so the flag records a hand that was really
        // requested, not an attempt. Once true, it blocks further player hands until the round
        // ends or a match starts.
        playerAnimationPlayed = RequestHand(choice, "プレイヤーアニメーション実行エラー: ");
    }

    private void PlayComputerAnimation(Choice choice)
    {
        if (!characterAnimator.IsLive() || computerAnimationPlayed || !isAnimating)
        {
            return;
        }

        computerAnimationPlayed = RequestHand(choice, "コンピューターアニメーション実行エラー: ");
    }

    // True when the request went through; on failure the error is logged and the idle state played.
    private bool RequestHand(Choice choice, string failure)
    {
        var name = GetAnimationName(choice);
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        try
        {
            RequestState(name);
            return true;
        }
        catch (Exception ex)
        {
            Runtime.Log.Error(AnimationTag + failure + ex.Message);
            if (!string.IsNullOrEmpty(idleAnimationName))
            {
                try
                {
                    // Plays idle directly, whatever preventAnimationLoop says. The method still
                    // returns false afterwards, since the hand itself was not played.
                    characterAnimator!.PlayInFixedTime(idleAnimationName, 0, 0f);
                }
                catch (Exception idle)
                {
                    // The idle state is as broken as the hand: say so instead of taking the round down.
                    Runtime.Log.Error(AnimationTag + "Idleアニメーション実行エラー: " + idle.Message);
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Does not look at the played flags or isAnimating, so it can run at the end of a round and
    /// again from EndGame. Catching the failure here lets step 6 go on to hide the result, advance
    /// the round and give the buttons back.
    /// </summary>
    private void PlayIdleAnimation()
    {
        if (!characterAnimator.IsLive() || string.IsNullOrEmpty(idleAnimationName))
        {
            return;
        }

        try
        {
            RequestState(idleAnimationName);
        }
        catch (Exception ex)
        {
            Runtime.Log.Error(AnimationTag + "Idleアニメーション実行エラー: " + ex.Message);
        }
    }

    /// <summary>
    /// Callers must have checked that the animator is live, and must catch what this throws. Both
    /// branches address layer 0.
    /// </summary>
    private void RequestState(string name)
    {
        if (preventAnimationLoop)
        {
            characterAnimator!.PlayInFixedTime(name, 0, 0f);
        }
        else
        {
            characterAnimator!.CrossFade(name, animationTransitionTime, 0);
        }
    }

    /// <summary>
    /// The values are local, so the character returns to its parent's origin, unrotated and at
    /// scale one, not to where it stood when the scene loaded. A placement meant to last belongs on
    /// the parent, or resetCharacterPosition must be off.
    /// </summary>
    private void ResetCharacterPosition()
    {
        if (characterAnimator.IsLive() && resetCharacterPosition)
        {
            var t = characterAnimator.Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
    }
}
