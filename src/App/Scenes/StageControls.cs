using System.Text;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.App.Scenes;

/// <summary>
/// The character stage's keys: 1–4 cross-fade to Rock, Paper, Scissors and Idle, M opens or closes the
/// mouth, X switches the mosaic camera, F3 shows the camera list with each camera's draw count.
/// </summary>
public sealed class StageControls : Behaviour
{
    /// <summary>Share of the target state's length the cross-fade takes.</summary>
    public const float CrossFadeLength = 0.25f;

    private static readonly (Key Key, string State)[] Poses =
    [
        (Key.Digit1, "Rock"),
        (Key.Digit2, "Paper"),
        (Key.Digit3, "Scissors"),
        (Key.Digit4, "Idle"),
    ];

    public Animator? animator;
    public MouthToggle? mouth;
    public SceneObject? mosaicCameraObject;
    public Label? cameraList;

    private readonly StringBuilder text = new();
    private int shownCameras = -1;
    private int shownDraws = -1;

    protected override void OnEnabled() => ShowCameraList(false);

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        for (var i = 0; i < Poses.Length; i++)
        {
            if (input.WasPressed(Poses[i].Key) && animator is not null && animator.IsInitialized)
            {
                animator.CrossFade(Poses[i].State, CrossFadeLength, 0, 0f);
            }
        }

        if (input.WasPressed(Key.M) && mouth is not null)
        {
            mouth.open = !mouth.open;
        }

        if (input.WasPressed(Key.X) && mosaicCameraObject is not null)
        {
            mosaicCameraObject.SetActive(!mosaicCameraObject.ActiveSelf);
        }

        if (input.WasPressed(Key.F3) && cameraList is not null)
        {
            ShowCameraList(!cameraList.Object.ActiveSelf);
        }

        if (cameraList is not null && cameraList.Object.ActiveSelf)
        {
            UpdateCameraList(cameraList);
        }
    }

    private void ShowCameraList(bool visible)
    {
        cameraList?.Object.SetActive(visible);
        shownCameras = -1;
    }

    // The list is the last drawn frame's; the text is rebuilt only when a count changes.
    private void UpdateCameraList(Label label)
    {
        var frame = RenderWorld.Of(Runtime).Frame;
        if (frame.CameraCount == shownCameras && frame.DrawCount == shownDraws)
        {
            return;
        }

        shownCameras = frame.CameraCount;
        shownDraws = frame.DrawCount;
        text.Clear();
        text.Append("カメラ ").Append(frame.CameraCount).Append(" 台　描画 ").Append(frame.DrawCount).Append('\n');
        foreach (var view in frame.Cameras)
        {
            text.Append(view.Name).Append("　深度 ").Append(view.Depth).Append("　描画 ").Append(view.DrawCount);
            if (view.Target is { } target)
            {
                text.Append("　→ ").Append(target.Width).Append('×').Append(target.Height);
            }

            text.Append('\n');
        }

        label.Text = text.ToString();
    }
}

/// <summary>Opens and closes the character's mouth through its "Fcl_MTH_A" blend shape, easing over a few frames.</summary>
public sealed class MouthToggle : Behaviour
{
    public const string MouthShape = "Fcl_MTH_A";

    /// <summary>Weight units per second; a full open takes about a sixth of a second.</summary>
    public const float Speed = 600f;

    public bool open;

    private SkinnedMeshRenderer? face;
    private int shape = -1;
    private float weight;

    protected override void OnFirstFrame()
    {
        face = GetComponentInChildren<SkinnedMeshRenderer>();
        shape = face?.GetBlendShapeIndex(MouthShape) ?? -1;
    }

    protected override void OnLateFrame()
    {
        if (face is null || shape < 0)
        {
            return;
        }

        var target = open ? 100f : 0f;
        var step = Speed * Runtime.Time.DeltaTime;
        weight = weight < target ? MathF.Min(target, weight + step) : MathF.Max(target, weight - step);
        face.SetBlendShapeWeight(shape, weight);
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 40f;

    protected override void OnFrame()
        => Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Runtime.Time.DeltaTime);
}
