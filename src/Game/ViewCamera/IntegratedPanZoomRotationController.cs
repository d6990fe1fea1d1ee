/*
 * Turns keyboard, button, mouse and touch input into three clamped offsets and a rotation for one
 * scene object. OnEnabled and OnFirstFrame capture the object's world pose as home and wire the
 * buttons; after that OnFrame reads input into panX, panY and zoom, eases the position toward home
 * plus those offsets and rewrites the label. Rotation goes straight to the object and is not kept
 * as an offset. The timed block sequences share isInputBlocked, which skips the whole of OnFrame.
 * OnControllerActivated finds and reapplies presets, and OnCameraApplied may take the pose they
 * set as the new home.
 */
using System.Globalization;
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Kairo.IPZR;

namespace Janken.Game.ViewCamera;

/// <summary>
/// Lets the player inspect one object: keys, six hold buttons, mouse and one-finger drags rotate it, two
/// fingers pan and pinch it, and its position eases toward a home pose plus three clamped offsets. Resets
/// block input for a while, and camera presets below or beside it place the object at authored poses.
/// </summary>
public sealed class IntegratedPanZoomRotationController : Behaviour
{
    /// <summary>
    /// Seconds for which OnControllerActivated reuses a non-empty preset list. After a search at
    /// 10.0, a call at 10.6 reuses the list and a call at 11.0 searches again.
    /// </summary>
    public const float CAMERA_SEARCH_COOLDOWN = 1.0f;

    // Settings.
    public SceneObject? targetObject;
    /// <summary>
    /// First choice of AddSpriteCameraOffset. While it is not live, OnCameraApplied fills it with
    /// an applied object that carries a Camera component.
    /// </summary>
    public SceneObject? spriteCamera;
    /// <summary>
    /// The limits are distances from the home position, not coordinates: with home X at 3, the
    /// defaults let the object range from 2.5 to 3.5.
    /// </summary>
    public float minPanX = -0.5f;
    public float maxPanX = 0.5f;
    public float minPanY = -0.5f;
    public float maxPanY = 0.5f;
    public float minZoom = -0.5f;
    public float maxZoom = 0.5f;
    public float panSpeed = 0.5f;
    public float zoomSpeed = 0.5f;
    /// <summary>
    /// Share of the remaining distance covered per frame, not per second. At 0.2 a gap of 1 shrinks
    /// to 0.8, then to 0.64.
    /// </summary>
    public float lerpSpeed = 0.2f;
    /// <summary>
    /// Degrees turned by a drag across the full screen width or height.
    /// </summary>
    public float rotationSpeed = 5f;
    public Button? buttonPanUp;
    public Button? buttonPanDown;
    public Button? buttonPanLeft;
    public Button? buttonPanRight;
    public Button? buttonZoomIn;
    public Button? buttonZoomOut;
    public Button? buttonReset;
    public SdfLabel? valueText;
    public float inputBlockDuration = 2f;

    // State.
    public float panX;
    /// <summary>
    /// Up input lowers this value and down input raises it, for keys and hold buttons alike.
    /// </summary>
    public float panY;
    public float zoom;
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public Vector3 targetPosition;
    public bool isUpPressed;
    public bool isDownPressed;
    public bool isLeftPressed;
    public bool isRightPressed;
    public bool isZoomInPressed;
    public bool isZoomOutPressed;
    public bool isDragging;
    public Vector2 previousPosition;

    /// <summary>
    /// The target's own active flag as last seen by CheckActivation, which compares it with the
    /// current one to notice a switch from off to on.
    /// </summary>
    public bool wasActive;
    public bool isInputBlocked;
    public bool shouldBlockOnNextEnable;
    private List<IntegratedPanZoomRotationCamera>? _cachedCameras;
    private float _lastCameraSearchTime;
    /// <summary>
    /// Non-null keeps ApplyCachedCameras from starting a second retry. Code that stops the
    /// sequences must also set this to null, because a stopped retry never reaches the line that
    /// does so.
    /// </summary>
    private Sequence? retrySequence;

    private readonly Action resetListener;
    private readonly char[] display = new char[160];

    public IntegratedPanZoomRotationController() => resetListener = ResetValues;

    /// <summary>Whether a preset retry is waiting to run.</summary>
    public bool IsRetryPending => retrySequence is not null;

    // ---- lifecycle ----

    protected override void OnEnabled()
    {
        if (targetObject.IsLive())
        {
            // Zeroing the local pose before the capture makes home the parent's own position and
            // rotation in world space.
            targetObject.Transform.LocalPosition = Vector3.Zero;
            targetObject.Transform.LocalRotation = Quaternion.Identity;
            CaptureHomePose();
            panX = panY = zoom = 0f;
            ClearFlags();
            UpdateValueDisplay();
        }

        if (shouldBlockOnNextEnable)
        {
            shouldBlockOnNextEnable = false;
            StartSequence(DelayedBlockInput());
            Runtime.Log.Info("OnEnable: DelayedBlockInputを開始しました");
        }

        // The hold handlers are new lambdas on each registration, so without this removal every
        // enable would stack another set on the buttons.
        UnregisterButtons();
        RegisterButtons();
        wasActive = true;
    }

    protected override void OnFirstFrame()
    {
        if (!targetObject.IsLive())
        {
            Runtime.Log.Error("ターゲットオブジェクトが設定されていません！");
            return;
        }

        // Must come before the offsets are applied below; captured afterwards, home would already
        // contain them and they would count twice.
        CaptureHomePose();
        // OnEnabled assumed an active target. The real flag is needed here so that a target that
        // starts switched off is noticed when it is switched on.
        wasActive = targetObject.ActiveSelf;
        ClampValues();

        // The enable step registered already: take those entries off first, so a click resets once and the
        // reset listener does not outlive a later disable.
        UnregisterButtons();
        RegisterButtons();
        targetPosition = initialPosition + new Vector3(panX, panY, zoom);
        targetObject.Transform.Position = targetPosition;
        UpdateValueDisplay();
    }

    protected override void OnFrame()
    {
        // A block halts easing, the label and the activation check as well as input, so the object
        // stays where it is until the flag is cleared.
        if (isInputBlocked)
        {
            return;
        }

        CheckActivation();
        var input = Runtime.Input;
        var delta = Runtime.Time.DeltaTime;
        HandleKeys(input, delta);
        HandleHoldButtons(delta);
        // With exactly two fingers down, touch 0 belongs to the pan and pinch gesture and must not
        // also rotate the object.
        if (input.TouchCount != 2)
        {
            HandleDragRotation(input);
        }

        EaseTarget();
        UpdateValueDisplay();
        // Runs after the easing, so offsets changed by a pinch reach the object and the label on
        // the next unblocked frame.
        HandlePanAndPinch(input);
    }

    protected override void OnDisabled()
    {
        StopAllSequences();
        UnregisterButtons();
        // Without a list the next OnControllerActivated has to search again, even inside the
        // cooldown.
        _cachedCameras = null;
        retrySequence = null;
        // The handlers are gone, so no pointer-up can end a hold any more; a flag left set would
        // keep moving the offsets after the next enable.
        ClearFlags();

        // The sequence that would clear a block in force has just been stopped; left set, the flag would
        // freeze the controller for good after the next enable.
        isInputBlocked = false;
    }

    protected override void OnDestroyed()
    {
        StopAllSequences();
        UnregisterButtons();
        _cachedCameras = null;
        retrySequence = null;
    }

    // ---- operations for the scene ----

    public void ResetValues()
    {
        panX = panY = zoom = 0f;
        // isDragging is left alone, unlike in ClearFlags, so a drag in progress carries on from
        // the reset rotation.
        isUpPressed = isDownPressed = isLeftPressed = isRightPressed = isZoomInPressed = isZoomOutPressed = false;
        if (targetObject.IsLive())
        {
            targetObject.Transform.Position = initialPosition;
            targetObject.Transform.Rotation = initialRotation;
        }

        targetPosition = initialPosition;
        UpdateValueDisplay();
    }

    /// <summary>
    /// Leaves the home pose and targetPosition unchanged, so an offset given to targetObject is
    /// eased away again by EaseTarget.
    /// </summary>
    public void AddSpriteCameraOffset(Vector3 offset)
    {
        var picked = spriteCamera.IsLive() ? spriteCamera : targetObject.IsLive() ? targetObject : null;
        if (picked is null)
        {
            Runtime.Log.Warning("AddSpriteCameraOffsetが呼ばれましたが、spriteCamera / targetObject のどちらも設定されていません。");
            return;
        }

        picked.Transform.Position += offset;
    }

    public void ForceResetWithBlock()
    {
        Runtime.Log.Info("ForceResetWithBlock: 次のOnEnableでリセット＋ブロック予約");
        if (Object.ActiveSelf)
        {
            ResetValues();
            StartSequence(BlockInputForSeconds(inputBlockDuration));
            Runtime.Log.Info("ForceResetWithBlock: オブジェクトがアクティブなので即時実行");
        }
        else
        {
            // OnEnabled consumes this flag once. It also zeroes the offsets and recaptures home
            // for a live target, so nothing is reset here.
            shouldBlockOnNextEnable = true;
            Runtime.Log.Info("ForceResetWithBlock: フラグをセット（OnEnable時実行）");
        }
    }

    public void ResetAndBlockInput()
    {
        Runtime.Log.Info("ResetAndBlockInput: リセットと入力ブロックを直接実行します");
        panX = panY = zoom = 0f;
        ClearFlags();
        if (targetObject.IsLive())
        {
            targetObject.Transform.Position = initialPosition;
            targetObject.Transform.Rotation = initialRotation;
            targetPosition = initialPosition;
        }

        // An older block still running would clear isInputBlocked at its own end and cut the new
        // block short, so it is stopped first. That also stops a waiting retry, hence the null
        // below.
        StopAllSequences();
        retrySequence = null;
        // Set here as well as in the sequence, so the block is in force before the sequence takes
        // its first step.
        isInputBlocked = true;
        StartSequence(GuaranteedBlockInput());
        UpdateValueDisplay();
    }

    public void OnControllerActivated()
    {
        var now = Runtime.Time.Time;
        // An empty list does not count as cached: while no preset has been found, each call
        // searches again whatever the cooldown says.
        if (_cachedCameras is { Count: > 0 } && now - _lastCameraSearchTime < CAMERA_SEARCH_COOLDOWN)
        {
            ApplyCachedCameras();
            return;
        }

        SearchCameras();
        _lastCameraSearchTime = now;
        ApplyCachedCameras();
    }

    /// <summary>Called by a preset after its own placement has put <paramref name="appliedTarget"/> at its pose.</summary>
    public void OnCameraApplied(SceneObject? appliedTarget)
    {
        if (!appliedTarget.IsLive())
        {
            return;
        }

        if (!spriteCamera.IsLive() && appliedTarget.GetComponent<Camera>() is not null)
        {
            spriteCamera = appliedTarget;
        }

        if (!targetObject.IsLive())
        {
            targetObject = appliedTarget;
            CaptureHomePose();
            panX = panY = zoom = 0f;
        }
        else if (targetObject == appliedTarget && panX == 0f && panY == 0f && zoom == 0f)
        {
            // Takes the pose the preset has just set as home; otherwise EaseTarget would pull the
            // object back to the old one. With any offset in force home stays as it was.
            CaptureHomePose();
        }
    }

    /// <summary>The presets found by the last search (none before one ran).</summary>
    public IReadOnlyList<IntegratedPanZoomRotationCamera> CachedCameras => _cachedCameras ?? (IReadOnlyList<IntegratedPanZoomRotationCamera>)[];

    // ---- per-frame input ----

    private void HandleKeys(InputState input, float delta)
    {
        // Each Axis call gives 0, 1 or 2, because letter and arrow add up. Opposite keys cancel,
        // so h and v lie between -2 and 2.
        var h = Axis(input, Key.D, Key.Right) - Axis(input, Key.A, Key.Left);
        var v = Axis(input, Key.W, Key.Up) - Axis(input, Key.S, Key.Down);
        if (MathF.Abs(h) > 0.01f || MathF.Abs(v) > 0.01f)
        {
            Store(ref panX, Clamp(panX + (h * panSpeed * delta), minPanX, maxPanX));
            Store(ref panY, Clamp(panY - (v * panSpeed * delta), minPanY, maxPanY));
        }

        var d = (input.IsHeld(Key.E) ? 1f : 0f) - (input.IsHeld(Key.Q) ? 1f : 0f);
        if (MathF.Abs(d) > 0.01f)
        {
            Store(ref zoom, Clamp(zoom + (d * zoomSpeed * delta), minZoom, maxZoom));
        }

        if (input.WasPressed(Key.R))
        {
            ResetValues();
        }
    }

    private static float Axis(InputState input, Key letter, Key arrow)
        => (input.IsHeld(letter) ? 1f : 0f) + (input.IsHeld(arrow) ? 1f : 0f);

    /// <summary>
    /// Adds to whatever HandleKeys did in the same frame; both work on the same offsets and clamp
    /// after every step. At the default speed a button held for one second moves an offset by 0.5.
    /// </summary>
    private void HandleHoldButtons(float delta)
    {
        if (isUpPressed)
        {
            Store(ref panY, Clamp(panY - (panSpeed * delta), minPanY, maxPanY));
        }

        if (isDownPressed)
        {
            Store(ref panY, Clamp(panY + (panSpeed * delta), minPanY, maxPanY));
        }

        if (isLeftPressed)
        {
            Store(ref panX, Clamp(panX - (panSpeed * delta), minPanX, maxPanX));
        }

        if (isRightPressed)
        {
            Store(ref panX, Clamp(panX + (panSpeed * delta), minPanX, maxPanX));
        }

        if (isZoomInPressed)
        {
            Store(ref zoom, Clamp(zoom + (zoomSpeed * delta), minZoom, maxZoom));
        }

        if (isZoomOutPressed)
        {
            Store(ref zoom, Clamp(zoom - (zoomSpeed * delta), minZoom, maxZoom));
        }
    }

    private void HandleDragRotation(InputState input)
    {
        // No touches means the mouse drives the drag. Otherwise touch 0 does, also with three or
        // more fingers down.
        if (input.TouchCount == 0)
        {
            if (!isDragging)
            {
                if (!input.WasPressed(MouseButton.Left))
                {
                    return;
                }

                // Starting from the press position makes the first delta zero, so the object does
                // not jump when a drag begins.
                previousPosition = input.MousePosition;
                isDragging = true;
            }

            if (input.WasReleased(MouseButton.Left))
            {
                isDragging = false;
            }
            else if (isDragging && input.IsHeld(MouseButton.Left))
            {
                Rotate(input, input.MousePosition - previousPosition);
                previousPosition = input.MousePosition;
            }

            return;
        }

        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                isDragging = true;
                previousPosition = touch.Position;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                isDragging = false;
                break;
        }

        if (isDragging && touch.Phase == TouchPhase.Moved)
        {
            Rotate(input, touch.Position - previousPosition);
            previousPosition = touch.Position;
        }
    }

    private void Rotate(InputState input, Vector2 screenDelta)
    {
        if (!targetObject.IsLive())
        {
            return;
        }

        // The drag is taken as a share of the screen, so resolution does not matter: 192 of 1920
        // pixels at speed 5 is 0.5 degrees, about 0.0087 radians.
        var yaw = screenDelta.X / input.ScreenWidth * rotationSpeed * (MathF.PI / 180f);
        var pitch = -screenDelta.Y / input.ScreenHeight * rotationSpeed * (MathF.PI / 180f);
        var t = targetObject.Transform;
        // Multiplying the new turn on the left rotates about the world axes, so a sideways drag
        // turns the object the same way however it is already tilted. Normalizing keeps rounding
        // errors from building up over many small turns.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * t.Rotation;
        t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch) * rotation);
    }

    private void EaseTarget()
    {
        targetPosition = initialPosition + new Vector3(panX, panY, zoom);
        if (targetObject.IsLive())
        {
            var p = targetObject.Transform.Position;
            // The factor is held to 0..1 because a larger one would overshoot the target, and a
            // negative one would move away from it.
            targetObject.Transform.Position = p + ((targetPosition - p) * Math.Clamp(lerpSpeed, 0f, 1f));
        }
    }

    private void HandlePanAndPinch(InputState input)
    {
        if (input.TouchCount != 2)
        {
            return;
        }

        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        if (t0.Phase != TouchPhase.Moved && t1.Phase != TouchPhase.Moved)
        {
            return;
        }

        var current = Vector2.Distance(t0.Position, t1.Position);
        // Last frame's finger distance, rebuilt from the deltas. Spreading from 300 to 400 pixels
        // at zoomSpeed 0.5 adds 100 * 0.5 * 0.001 = 0.05 to zoom. Frame time is not used, since
        // the deltas already cover one frame.
        var previous = Vector2.Distance(t0.Position - t0.Delta, t1.Position - t1.Delta);
        Store(ref zoom, Clamp(zoom + ((current - previous) * zoomSpeed * 0.001f), minZoom, maxZoom));

        // Averaging cancels opposite finger movements, so a symmetric pinch zooms without panning.
        // Both fingers moving 100 pixels right at panSpeed 0.5 lower panX by 0.05.
        var mean = (t0.Delta + t1.Delta) * 0.5f;
        Store(ref panX, Clamp(panX - (panSpeed * mean.X * 0.001f), minPanX, maxPanX));
        Store(ref panY, Clamp(panY - (panSpeed * mean.Y * 0.001f), minPanY, maxPanY));
    }

    // ---- helpers ----

    /// <summary>The engine's float equality: relative for large values, a few ulps of the smallest float near zero.</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// Drops changes too small to matter: at 0.5 the threshold is 0.0000005. A step away from
    /// exactly 0 is judged against its own size, so even small ones are kept.
    /// </summary>
    private static void Store(ref float field, float value)
    {
        if (!Approximately(field, value))
        {
            field = value;
        }
    }

    /// <summary>
    /// Does not throw when min is above max, as Math.Clamp would: a value below min gives min, any
    /// other gives max. NaN passes through unchanged.
    /// </summary>
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    private void ClampValues()
    {
        panX = Clamp(panX, minPanX, maxPanX);
        panY = Clamp(panY, minPanY, maxPanY);
        zoom = Clamp(zoom, minZoom, maxZoom);
    }

    /// <summary>
    /// Stores the world pose, and sets targetPosition to match so that no earlier easing goal
    /// remains. With a target that is not live the previous home is kept.
    /// </summary>
    private void CaptureHomePose()
    {
        if (!targetObject.IsLive())
        {
            return;
        }

        initialPosition = targetObject.Transform.Position;
        initialRotation = targetObject.Transform.Rotation;
        targetPosition = initialPosition;
    }

    private void ClearFlags()
    {
        isUpPressed = isDownPressed = isLeftPressed = isRightPressed = isZoomInPressed = isZoomOutPressed = false;
        isDragging = false;
    }

    private void UpdateValueDisplay()
    {
        if (valueText is null || !valueText.IsAlive)
        {
            return;
        }

        var span = display.AsSpan();
        // Written into a reused buffer: the display is rebuilt every frame and must not make a string each time.
        if (span.TryWrite(CultureInfo.InvariantCulture, $"X: {Shown(panX):F2} ({Shown(minPanX):F2}～{Shown(maxPanX):F2})\nY: {Shown(panY):F2} ({Shown(minPanY):F2}～{Shown(maxPanY):F2})\nズーム: {Shown(zoom):F2} ({Shown(minZoom):F2}～{Shown(maxZoom):F2})", out var written))
        {
            // Reached only if the whole text fitted the 160-character buffer; otherwise the label
            // keeps its previous text.
            valueText.SetText(span[..written]);
        }
    }

    // A hair below zero (a pinch's two fingers never move exactly alike) would read "-0.00".
    private static float Shown(float value) => Math.Abs((double)value) < 0.005 ? 0f : value;

    // ---- hold buttons ----

    private void RegisterButtons()
    {
        // The lambdas are static and capture nothing; Hold passes the controller in, so one method
        // serves all six flags.
        Hold(buttonPanUp, static (c, on) => c.isUpPressed = on);
        Hold(buttonPanDown, static (c, on) => c.isDownPressed = on);
        Hold(buttonPanLeft, static (c, on) => c.isLeftPressed = on);
        Hold(buttonPanRight, static (c, on) => c.isRightPressed = on);
        Hold(buttonZoomIn, static (c, on) => c.isZoomInPressed = on);
        Hold(buttonZoomOut, static (c, on) => c.isZoomOutPressed = on);
        if (buttonReset.IsLive())
        {
            buttonReset.OnClick.AddListener(resetListener);
        }
    }

    private void Hold(Button? button, Action<IntegratedPanZoomRotationController, bool> set)
    {
        if (!button.IsLive())
        {
            return;
        }

        var trigger = button.GetComponent<PointerEventTrigger>() ?? button.Object.AddComponent<PointerEventTrigger>();
        trigger.Add(PointerEventType.PointerDown, _ => set(this, true));
        trigger.Add(PointerEventType.PointerUp, _ => set(this, false));
        // Sliding off the button ends the hold too, so the flag does not depend on the pointer
        // being released over it.
        trigger.Add(PointerEventType.PointerExit, _ => set(this, false));
    }

    private void UnregisterButtons()
    {
        foreach (var button in (ReadOnlySpan<Button?>)[buttonPanUp, buttonPanDown, buttonPanLeft, buttonPanRight, buttonZoomIn, buttonZoomOut])
        {
            if (button.IsLive() && button.GetComponent<PointerEventTrigger>() is { } trigger)
            {
                // No reference to the lambdas is kept, so they cannot be removed one by one; the
                // trigger's whole list is emptied instead.
                trigger.Triggers.Clear();
            }
        }

        if (buttonReset.IsLive())
        {
            buttonReset.OnClick.RemoveListener(resetListener);
        }
    }

    // ---- activation and blocks ----

    private void CheckActivation()
    {
        if (!targetObject.IsLive())
        {
            return;
        }

        // Only the change from inactive to active resets, not every active frame. Home is captured
        // again because the target may have been moved with its parent while it was off.
        if (!wasActive && targetObject.ActiveSelf)
        {
            Runtime.Log.Info("オブジェクトがアクティブになりました - リセットを実行します");
            targetObject.Transform.LocalPosition = Vector3.Zero;
            targetObject.Transform.LocalRotation = Quaternion.Identity;
            CaptureHomePose();
            panX = panY = zoom = 0f;
            ClearFlags();
            StartSequence(BlockInputForSeconds(inputBlockDuration));
        }

        wasActive = targetObject.ActiveSelf;
    }

    private IEnumerator<Wait> BlockInputForSeconds(float duration)
    {
        // A block already in force is neither extended nor restarted; the new request simply ends.
        if (isInputBlocked)
        {
            Runtime.Log.Info("すでにブロック中です。重複を避けます。");
            yield break;
        }

        if (!IsActiveAndEnabled)
        {
            yield break;
        }

        isInputBlocked = true;
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"BlockInputForSeconds: {duration}秒間のブロック開始"));
        yield return Wait.Seconds(duration);
        // If the controller was disabled during the wait, OnDisabled has already cleared the flag.
        if (IsActiveAndEnabled)
        {
            isInputBlocked = false;
            Runtime.Log.Info("BlockInputForSeconds: ブロック終了");
        }
    }

    private IEnumerator<Wait> DelayedBlockInput()
    {
        // The block and its duration count from the frame after the enable, not from the enable
        // itself.
        yield return Wait.NextFrame;
        if (!IsActiveAndEnabled)
        {
            yield break;
        }

        isInputBlocked = true;
        Runtime.Log.Info("DelayedBlockInput: ブロック開始");
        yield return Wait.Seconds(inputBlockDuration);
        if (IsActiveAndEnabled)
        {
            isInputBlocked = false;
            Runtime.Log.Info("DelayedBlockInput: ブロック終了");
        }
    }

    private IEnumerator<Wait> GuaranteedBlockInput()
    {
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"GuaranteedBlockInput: {inputBlockDuration}秒間のブロック開始"));
        var elapsed = 0f;
        // Sums frame times and sets the flag again each frame, so another sequence that clears it
        // cannot end this block early. Two seconds at 60 frames per second take about 120 passes;
        // a duration of zero or less skips the loop and unblocks at once.
        while (elapsed < inputBlockDuration)
        {
            if (!IsActiveAndEnabled)
            {
                isInputBlocked = false;
                yield break;
            }

            isInputBlocked = true;
            elapsed += Runtime.Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        isInputBlocked = false;
        Runtime.Log.Info("GuaranteedBlockInput: ブロック終了");
    }

    // ---- presets ----

    private void SearchCameras()
    {
        // Presets below this object win. Only when there are none does the search climb to the
        // topmost parent and take every preset in that hierarchy, inactive ones included.
        _cachedCameras = Object.GetComponentsInChildren<IntegratedPanZoomRotationCamera>(includeInactive: true);
        if (_cachedCameras.Count > 0)
        {
            return;
        }

        var top = Object;
        while (top.Parent is not null)
        {
            top = top.Parent;
        }

        _cachedCameras = top.GetComponentsInChildren<IntegratedPanZoomRotationCamera>(includeInactive: true);
    }

    private void ApplyCachedCameras()
    {
        if (_cachedCameras is not { Count: > 0 } cameras)
        {
            return;
        }

        var applied = 0;
        foreach (var camera in cameras)
        {
            if (camera.IsLive() && camera.Object.ActiveInHierarchy)
            {
                camera.ReapplyToTarget();
                if (camera.IsApplied())
                {
                    applied++;
                }
            }
        }

        // Inactive presets are in the count but never in applied, so with three presets, one of
        // them inactive, a retry starts even if the other two succeeded.
        if (applied < cameras.Count && retrySequence is null)
        {
            retrySequence = StartSequence(RetryFailedCameras(cameras));
        }
    }

    /// <summary>
    /// Works on the list passed in, so a search that replaces _cachedCameras during the wait does
    /// not change which presets are retried. Presets applied in the meantime are skipped.
    /// </summary>
    private IEnumerator<Wait> RetryFailedCameras(List<IntegratedPanZoomRotationCamera> cameras)
    {
        yield return Wait.Seconds(0.2f);
        if (IsActiveAndEnabled)
        {
            foreach (var camera in cameras)
            {
                if (camera.IsLive() && camera.Object.ActiveInHierarchy && !camera.IsApplied())
                {
                    camera.ForceReapply();
                }
            }
        }

        // Cleared even when the controller was inactive and nothing was retried, so that a later
        // ApplyCachedCameras can start a new retry.
        retrySequence = null;
    }
}
