/*
 * Builds a fixed scene on a 1920 by 1080 canvas, with sprites looked up by path through the
 * ISpriteTextures passed in. Build adds the camera and canvas, then places nearly everything
 * through Node, which turns top-left coordinates into anchored positions; Picture, Widget and
 * Label wrap Node and add the image or text. Once built, the scene is moved by two components that
 * read the engine clock in OnUpdate: Turn for the wheel and the ball's orbit, Sweep for the clock
 * ring.
 */
using System.Numerics;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Core;
using Roulette.Engine.Rendering;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Demo;

/// <summary>
/// "Showcase": a busy table scene of the game's own art, with every kind of widget the renderer draws: the
/// felt and layout, the turning wheel and the ball, chip stacks on the spots, four seats with avatars, flags
/// and names, the last-numbers strip, the betting clock, buttons, a slider, input fields (one a password)
/// and a scrolling list of the gifts. The renderer benchmark draws it; the executable opens it with
/// --start-scene Showcase.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    private static readonly string[] _gifts =
    [
        "swag", "wow", "angry", "kisi", "happy", "sad", "cry", "fruite1", "fruite2", "fruite3", "fruite4", "fruite5", "fruite6",
        "fruite7", "juice1", "juice2", "juice3", "juice4", "juice5", "juice6", "juice7", "love1", "love2", "love3", "love4",
        "love5", "love6", "love7",
    ];

    private static readonly int[] _chips = [5, 10, 50, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000];

    /// <summary>
    /// Nothing is built here: the lambda keeps the art and runs Build when the director calls it
    /// with a scene.
    /// </summary>
    public static void Register(SceneDirector scenes, ISpriteTextures art) => scenes.Register(Name, scene => Build(scene, art));

    public static void Build(Scene scene, ISpriteTextures art)
    {
        var cam = scene.CreateObject("Main Camera").AddComponent<CameraView>();
        cam.Background = new Rgba(0.02f, 0.2f, 0.13f);
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>().SceneObject;

        Picture(canvas, "Background", art, "ui/background", 0, 0, 1920, 1080);
        Picture(canvas, "Felt", art, "table/felt", 40, 60, 1840, 980);
        Picture(canvas, "Layout", art, "table/layout", 720, 330, 1080, 420);
        var wheel = Picture(canvas, "Wheel", art, "table/wheel", 120, 250, 560, 560);
        wheel.AddComponent<Turn>().DegreesPerSecond = -40;
        // An empty object over the same rectangle as the wheel, so both turn about one centre. It
        // makes a lap in 3 seconds counter-clockwise while the wheel takes 9 seconds clockwise; a
        // change to the wheel's rectangle must be made here too.
        var orbit = Node(canvas, "BallOrbit", 120, 250, 560, 560);
        orbit.AddComponent<Turn>().DegreesPerSecond = 120;
        var ball = Node(orbit, "Ball", 0, 0, 26, 26);
        ball.AddComponent<Image>().Sprite = art.Find("table/ball");
        // Replaces the position Node worked out: the ball sits 240 above the orbit's centre, 40
        // inside its edge, and the parent's rotation carries it round.
        ball.GetComponent<RectPlacement>()!.AnchoredPosition = new Vector2(0, 240);
        Picture(canvas, "Highlight", art, "table/pocket_highlight", 1090, 335, 96, 96);
        var banner = Label(canvas, "Banner", "PLACE YOUR BETS", 40, 860, 620, 80, 52);
        banner.Bold = true;
        banner.Color = new Rgba(0.97f, 0.87f, 0.52f);
        banner.SceneObject.LocalRotation = 8;

        // Chip stacks: a few on every number cell.
        var cellW = 1080f / 1530 * 96;
        // Cells are scaled by the drawn size of the Layout picture, 1080 by 420, and come out
        // about 67.8 wide and 87.8 high. The 720 and 330 below are that picture's corner, so
        // moving or resizing it means changing these sums as well.
        var cellH = 420f / 536 * 112;
        for (var col = 0; col < 12; col++)
        {
            for (var row = 0; row < 3; row++)
            {
                // The centre of the cell, not its corner: column 0, row 0 gives about (838.6,
                // 389.5). The chips subtract 24, half their size, to centre on it.
                var x = 720 + 1080f / 1530 * 120 + col * cellW + cellW / 2;
                var y = 330 + 420f / 536 * 20 + row * cellH + cellH / 2;
                // Stacks run from 1 to 4 chips, each 6 units above the last. Column 11, row 2
                // gives 35 % 4 + 1 = 4 chips, and its top one takes _chips[16 % 10], the 1000000
                // chip.
                var n = (col * 3 + row) % 4 + 1;
                for (var k = 0; k < n; k++)
                    Picture(canvas, $"Chip{col}-{row}-{k}", art, $"Chips/{_chips[(col + row + k) % _chips.Length]}", x - 24, y - 24 - k * 6, 48, 48);
            }
        }

        // Last numbers strip and the betting clock.
        int[] last = [17, 0, 32, 5, 37, 22, 9, 14, 1, 36];
        for (var i = 0; i < last.Length; i++)
        {
            // 37 stands for double zero: it is green like 0 and its label reads "00".
            var n = last[i];
            var colour = n is 0 or 37 ? "green" : IsRed(n) ? "red" : "black";
            Picture(canvas, $"Last{i}", art, $"lastnumbers/{colour}", 720 + i * 74, 250, 64, 64);
            Label(canvas, $"LastText{i}", n == 37 ? "00" : n.ToString(), 720 + i * 74, 250, 64, 64, 30);
        }
        Picture(canvas, "Clock1", art, "clock/1", 1560, 240, 48, 72);
        Picture(canvas, "Clock5", art, "clock/5", 1606, 240, 48, 72);
        Picture(canvas, "WinNumber", art, "winNumber/17", 1690, 230, 96, 96);
        // The ring's rectangle encloses both clock digits, and Sweep drives its fill.
        var ring = Picture(canvas, "ClockRing", art, "table/pocket_highlight", 1545, 225, 124, 104).GetComponent<Image>()!;
        ring.UseFill = true;
        ring.FillMethod = ImageFillMethod.Radial360;
        ring.SceneObject.AddComponent<Sweep>().Image = ring;

        // Seats.
        for (var s = 0; s < 4; s++)
        {
            // Seats are 250 wide with a gap of 20. The avatar, flag and texts are children of the
            // canvas, not of the panel, so they use canvas coordinates and need x added; moving
            // the panel alone would leave them behind.
            var x = 720 + s * 270;
            var seat = Picture(canvas, $"Seat{s}", art, "ui/panel", x, 790, 250, 220);
            Picture(canvas, $"Avatar{s}", art, $"images/avatar{s + 1}", x + 20, 810, 100, 100);
            Picture(canvas, $"Flag{s}", art, $"flags/{new[] { "canada", "india", "france", "jpan" }[s]}", x + 140, 830, 90, 60);
            Label(canvas, $"Name{s}", new[] { "ACE", "LUCKY", "ROSE", "KAI" }[s], x + 10, 920, 230, 40, 30);
            Label(canvas, $"Coins{s}", $"${(s + 1) * 12500:N0}", x + 10, 960, 230, 36, 26).Color = new Rgba(0.97f, 0.87f, 0.52f);
            seat.GetComponent<Image>()!.Alpha = 0.95f;
        }

        // Header: logo, wallet, buttons.
        Picture(canvas, "Logo", art, "ui/logo/0", 40, 40, 240, 180);
        Picture(canvas, "Coin", art, "ui/coin", 320, 80, 64, 64);
        Label(canvas, "Wallet", "$125,000", 390, 80, 300, 64, 44, TextAlignment.MiddleLeft);
        var play = Widget(canvas, "PlayButton", art, "ui/button_primary", 1240, 60, 260, 90);
        play.AddComponent<Button>();
        // Coordinates here count from the button's own corner, so 0, 0 with the button's full size
        // centres the text on it.
        Label(play, "Text", "PLAY", 0, 0, 260, 90, 44).Color = new Rgba(0.2f, 0.1f, 0f);
        var leave = Widget(canvas, "LeaveButton", art, "ui/button", 1520, 60, 260, 90);
        leave.AddComponent<Button>();
        Label(leave, "Text", "LEAVE", 0, 0, 260, 90, 40);
        var close = Widget(canvas, "Close", art, "ui/close", 1810, 70, 64, 64);
        close.AddComponent<Button>();

        // Side panel: slider, fields, scrolling gift list.
        Picture(canvas, "SidePanel", art, "ui/panel", 740, 60, 470, 160).GetComponent<Image>()!.Alpha = 0.9f;
        var slider = Node(canvas, "BuyIn", 770, 80, 410, 36).AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.Value = 40;
        var name = Widget(canvas, "NameField", art, "ui/input", 770, 130, 200, 64).AddComponent<InputField>();
        name.Placeholder = "Name";
        name.Text = "Ace";
        var pass = Widget(canvas, "PasswordField", art, "ui/input", 980, 130, 200, 64).AddComponent<InputField>();
        pass.ContentType = InputContentType.Password;
        pass.Text = "secret";

        var view = Picture(canvas, "Gifts", art, "ui/panel", 1560, 340, 320, 430);
        var scroll = view.AddComponent<ScrollView>();
        var content = Node(view, "Content", 0, 0, 320, 430);
        // The placement from Node is replaced: both anchors lie on the view's top edge and span
        // its width, so a SizeDelta width of 0 means as wide as the view. With the pivot at the
        // top, extra height extends downwards.
        var rect = content.GetComponent<RectPlacement>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 430);
        rect.AnchoredPosition = Vector2.Zero;
        var list = content.AddComponent<VerticalList>();
        list.Spacing = 8;
        list.PaddingTop = list.PaddingBottom = list.PaddingLeft = list.PaddingRight = 16;
        list.FitHeightToContent = true;
        scroll.Content = rect;
        // 28 rows of 72 with 27 gaps of 8 and 32 of padding need 2264 units against a view of 430,
        // so there is plenty to scroll. The row width of 288 is the view's 320 less 16 on each
        // side.
        foreach (var gift in _gifts)
        {
            var row = Node(content, gift, 0, 0, 288, 72);
            row.AddComponent<Image>().Color = new Rgba(0, 0, 0, 0.25f);
            row.AddComponent<Button>();
            var icon = Node(row, "Icon", 0, 0, 64, 64);
            icon.AddComponent<Image>().Sprite = art.Find($"inapps/{gift}");
            // Offsets are from the row's centre: the icon covers -132 to -68 and the text -50 to
            // 130, so they don't overlap.
            icon.GetComponent<RectPlacement>()!.AnchoredPosition = new Vector2(-100, 0);
            var text = Node(row, "Text", 0, 0, 180, 64);
            text.GetComponent<RectPlacement>()!.AnchoredPosition = new Vector2(40, 0);
            var t = text.AddComponent<TextLabel>();
            t.Text = gift.ToUpperInvariant();
            t.FontSize = 26;
            t.Alignment = TextAlignment.MiddleLeft;
        }
    }

    /// <summary>
    /// 0 and 37 are not in the list, but the strip tests for them first, so they don't turn black.
    /// </summary>
    private static bool IsRed(int n) => n is 1 or 3 or 5 or 7 or 9 or 12 or 14 or 16 or 18 or 19 or 21 or 23 or 25 or 27 or 30 or 32 or 34 or 36;

    /// <summary>An object placed by its top-left corner on the 1920 x 1080 canvas (y down), for children of the canvas.</summary>
    public static SceneObject Node(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var obj = parent.Engine.CreateObject(name, parent);
        var rect = obj.AddComponent<RectPlacement>();
        rect.SizeDelta = new Vector2(w, h);
        var parentRect = parent.GetComponent<RectPlacement>();
        var pw = parentRect?.Width ?? 1920;
        var ph = parentRect?.Height ?? 1080;
        // Moves the origin from the parent's top-left corner to its centre and flips y to point
        // up. The logo at 40, 40 sized 240 by 180 becomes (40 + 120 - 960, 540 - 130) = (-800,
        // 410). The parent's size is read once, so a later resize does not recompute this.
        rect.AnchoredPosition = new Vector2(x + w / 2 - pw / 2, ph / 2 - (y + h / 2));
        return obj;
    }

    private static SceneObject Picture(SceneObject parent, string name, ISpriteTextures art, string path, float x, float y, float w, float h)
    {
        var obj = Node(parent, name, x, y, w, h);
        var image = obj.AddComponent<Image>();
        image.Sprite = art.Find(path);
        // Decoration is taken out of hit testing so that it does not catch pointer input meant for
        // the widgets.
        image.HitTestTarget = false;
        return obj;
    }

    /// <summary>
    /// Like Picture but leaves the image's hit testing alone, for objects that get a button or
    /// input field.
    /// </summary>
    private static SceneObject Widget(SceneObject parent, string name, ISpriteTextures art, string path, float x, float y, float w, float h)
    {
        var obj = Node(parent, name, x, y, w, h);
        obj.AddComponent<Image>().Sprite = art.Find(path);
        return obj;
    }

    private static TextLabel Label(SceneObject parent, string name, string text, float x, float y, float w, float h, float size,
        TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = Node(parent, name, x, y, w, h).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>Runs a radial fill down from full to empty every ten seconds, like a betting clock.</summary>
    public sealed class Sweep : Component
    {
        public Image? Image { get; set; }

        protected override void OnUpdate()
        {
            // Worked out from the clock time, not summed per frame: at 2.5 seconds the fill is
            // 0.75, and at 10 it jumps back to 1.
            if (Image is not null) Image.FillAmount = 1 - (float)(Engine.Clock.Time % 10 / 10);
        }
    }

    /// <summary>Turns its object at a steady speed (counter-clockwise for positive speeds).</summary>
    public sealed class Turn : Component
    {
        public float DegreesPerSecond { get; set; } = 90;

        /// <summary>
        /// Scaling by the frame's duration keeps the speed the same at any frame rate.
        /// </summary>
        protected override void OnUpdate() => SceneObject.LocalRotation += DegreesPerSecond * Engine.Clock.DeltaTime;
    }
}
