/*
 * Fills a runtime with a fixed UI screen, so that benchmarks calling Build measure the same
 * content. Build creates the canvas and the event system, then places a grid of buttons in the
 * upper part and a grid of messages below it, with Element creating and anchoring each object.
 * Positions are fractions of the parent, so the arrangement does not depend on the window size.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Bench;

/// <summary>The measured screen, built with the UI toolkit: 40 labelled buttons and 10 multi-line Japanese texts.</summary>
internal static class BenchScreen
{
    public const int Buttons = 40;
    /// <summary>
    /// Must not exceed the number of entries in Lines, which Build indexes directly.
    /// </summary>
    public const int Texts = 10;

    private static readonly string[] Lines =
    [
        "じゃんけんで勝負だ！\n三回勝負、先に二勝した方の勝ち。",
        "あなたはグーを出した。\n相手はチョキを出した。\nあなたの勝ち！",
        "あいこでしょ！\nもう一度手を選んでください。",
        "ラウンド 3 / 5\nスコア 2 - 1",
        "ゲームオーバー\nもう一度遊びますか？",
        "物語に戻ります。\n選んだ結果が記録されました。",
        "カメラをドラッグで回転、\nホイールで拡大縮小できます。",
        "次のラウンドを始めましょう。\n準備はいいですか？",
        "相手はパーを出した。\nあなたの負け…",
        "設定を保存しました。\n画面を閉じてもかまいません。",
    ];

    public static void Build(Runtime runtime)
    {
        var canvas = new SceneObject("Canvas", runtime);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<PointerRaycaster>();
        var events = new SceneObject("EventSystem", runtime);
        events.AddComponent<UiEventSystem>();
        events.AddComponent<PointerInputModule>();

        for (var i = 0; i < Buttons; i++)
        {
            var column = i % 8;
            var row = i / 8;
            // Eight columns by five rows. Button 13 is column 5, row 1, so its minimum corner is
            // (0.62, 0.82). The fifth row starts at 0.58, just above the messages, which end at
            // 0.56; a sixth row would run into them.
            var min = new Vector2(0.02f + (column * 0.12f), 0.9f - (row * 0.08f));
            var button = Element($"Button {i}", canvas, min, min + new Vector2(0.11f, 0.065f));
            button.AddComponent<Image>().Color = new Color(0.85f, 0.88f, 0.95f);
            button.AddComponent<Button>();
            var label = Element("Text", button, Vector2.Zero, Vector2.One).AddComponent<Label>();
            // Two thirds of the buttons share two captions, while every third one has text of its
            // own, so the screen mixes repeated and unique strings.
            label.Text = i % 3 == 0 ? "グー" : i % 3 == 1 ? "チョキ" : $"ボタン {i}";
            label.FontSize = 20;
            label.Color = Color.Black;
            label.Alignment = TextAlignment.MiddleCenter;
        }

        for (var i = 0; i < Texts; i++)
        {
            // Two columns of five; the integer division gives the row.
            var min = new Vector2(0.02f + ((i % 2) * 0.49f), 0.02f + ((i / 2) * 0.11f));
            var label = Element($"Message {i}", canvas, min, min + new Vector2(0.47f, 0.1f)).AddComponent<Label>();
            label.Text = Lines[i];
            label.FontSize = 18;
            label.Color = Color.White;
        }
    }

    private static SceneObject Element(string name, SceneObject parent, Vector2 min, Vector2 max)
    {
        var obj = new SceneObject(name, parent.Runtime);
        obj.SetParent(parent);
        obj.AddComponent<RectLayout>().Fill(min, max);
        return obj;
    }
}
