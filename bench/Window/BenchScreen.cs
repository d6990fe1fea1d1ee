using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Bench;

/// <summary>
/// The measured screen: 40 labelled buttons and 10 multi-line Japanese texts, put into a draw list in
/// every draw phase the way a canvas would.
/// </summary>
internal sealed class BenchScreen
{
    public const int Buttons = 40;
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

    private readonly DrawList list = new();
    private readonly DrawCommand[] background = new DrawCommand[Buttons];
    private readonly Label[] buttonLabels = new Label[Buttons];
    private readonly ScreenRect[] buttonRects = new ScreenRect[Buttons];
    private readonly Label[] texts = new Label[Texts];
    private readonly ScreenRect[] textRects = new ScreenRect[Texts];

    public BenchScreen(Runtime runtime, int width, int height)
    {
        for (var i = 0; i < Buttons; i++)
        {
            var column = i % 8;
            var row = i / 8;
            var rect = new ScreenRect(20 + (column * 155), height - 70 - (row * 55), 145, 45);
            buttonRects[i] = rect;
            background[i] = new DrawCommand(DrawKind.Rectangle, rect, new Color(0.85f, 0.88f, 0.95f), null, 0);
            var label = new SceneObject($"Button {i}").AddComponent<Label>();
            label.Text = i % 3 == 0 ? "グー" : i % 3 == 1 ? "チョキ" : $"ボタン {i}";
            label.FontSize = 20;
            label.Alignment = TextAlignment.MiddleCenter;
            buttonLabels[i] = label;
        }

        for (var i = 0; i < Texts; i++)
        {
            var rect = new ScreenRect(20 + ((i % 2) * 620), 20 + ((i / 2) * 80), 600, 75);
            textRects[i] = rect;
            var label = new SceneObject($"Text {i}").AddComponent<Label>();
            label.Text = Lines[i];
            label.FontSize = 18;
            label.Color = Color.White;
            texts[i] = label;
        }

        runtime.Drawing += _ => Build();
    }

    public DrawList List => list;

    private void Build()
    {
        list.Clear();
        for (var i = 0; i < Buttons; i++)
        {
            list.Add(background[i]);
            var label = buttonLabels[i];
            list.Add(new DrawCommand(DrawKind.Text, buttonRects[i], label.Color, label, label.Version));
        }

        for (var i = 0; i < Texts; i++)
        {
            var label = texts[i];
            list.Add(new DrawCommand(DrawKind.Text, textRects[i], label.Color, label, label.Version));
        }
    }
}
