using Janken.Engine;
using Janken.Engine.Debugging;

namespace Janken.Game.SceneBuilders;

/// <summary>
/// Placed on a scene object, builds the plain game screen as soon as it is created (through the
/// <see cref="SceneSetup"/> on the same object, added when missing), and can remove what was built.
/// </summary>
public sealed class SetupGameObject : Behaviour
{
    // Setup Instructions (a note for whoever places the object; no code reads it)
    public string instructions =
        "このオブジェクトをシーンに配置して、Inspectorで「Setup Scene」ボタンを押してください。\n"
        + "または、SceneSetupスクリプトの「Setup Scene」メソッドを呼び出してください。\n\n"
        + "セットアップが完了すると、以下のオブジェクトが自動的に作成されます：\n"
        + "- Canvas (UI用)\n"
        + "- EventSystem (UI入力用)\n"
        + "- GameManager (ゲーム管理用)\n"
        + "- GameController (ジャンケンゲーム用)\n"
        + "- 各種UI要素 (ボタン、テキスト等)";

    // Auto Setup
    public bool setupOnAwake = true;

    private static readonly string[] BuiltObjectNames =
        [GameScreenFactory.CanvasName, GameScreenFactory.EventSystemName, SceneSetup.ControllerName, Match.GameManager.ObjectName];

    protected override void OnCreated()
    {
        if (setupOnAwake)
        {
            SetupScene();
        }
    }

    /// <summary>Builds through the <see cref="SceneSetup"/> on this object, adding one with its defaults when there is none.</summary>
    [DebugAction("Setup Scene")]
    public void SetupScene()
    {
        var setup = GetComponent<SceneSetup>() ?? AddComponent<SceneSetup>();
        setup.SetupScene();
    }

    /// <summary>Destroys at once the active "Canvas", "EventSystem", "GameController" and "GameManager", then logs.</summary>
    [DebugAction("Clear Scene")]
    public void ClearScene()
    {
        for (var i = 0; i < BuiltObjectNames.Length; i++)
        {
            var obj = Runtime.FindObject(BuiltObjectNames[i]);
            if (obj is not null)
            {
                SceneObject.DestroyImmediate(obj);
            }
        }

        Runtime.Log.Info("シーンをクリアしました");
    }
}
