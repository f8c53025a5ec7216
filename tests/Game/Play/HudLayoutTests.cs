using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.Data;
using Platform.UI;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The shipped screens laid out at a phone's portrait size, twice that, and a landscape window: no two boxes shown
/// together overlap unless one holds the other (a label in its button, a card on its backdrop), no box hides a
/// member of the crowd, and a joystick nobody steers draws nothing. What a modal backdrop covers is left out.
/// </summary>
public class HudLayoutTests
{
    public enum Phase { MainMenu, Credits, Run, Pause, Finish, Win, Failure }

    public static readonly Vector2[] Sizes = [new(540, 960), new(1080, 1920), new(1280, 720)];

    public static TheoryData<Phase> Phases() => new(Enum.GetValues<Phase>());

    [Theory]
    [MemberData(nameof(Phases))]
    public void ShippedScreens_ShowNothingOverlapping_AtPortraitAndLandscapeSizes(Phase phase)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        ReachPhase(game, phase);

        var faults = new List<string>();
        foreach (var size in Sizes)
        {
            engine.Input.FeedScreenSize(size);
            game.Host.Step(2);
            engine.UI.LayoutForDrawing();
            var boxes = ShownBoxes(engine);
            string where = $"{phase} at {size.X}x{size.Y}";
            // A modal backdrop covers what is drawn before it on purpose: only it and what lies on it are checked.
            int backdrop = boxes.FindLastIndex(b => b.Rect.Width >= size.X * 0.9f && b.Rect.Height >= size.Y * 0.9f);
            if (backdrop > 0) boxes.RemoveRange(0, backdrop);

            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    if (Intersect(a.Rect, b.Rect) && !Holds(a.Rect, b.Rect) && !Holds(b.Rect, a.Rect))
                        faults.Add($"{where}: {a.Name} {Show(a.Rect)} overlaps {b.Name} {Show(b.Rect)}");
                }

            foreach (var box in boxes)
                if (box.Name.Contains("JoystickCanvas/"))
                    faults.Add($"{where}: the joystick nobody steers draws {box.Name}");

            // Without a backdrop over the level, the crowd must be in plain view.
            if (backdrop >= 0) continue;
            var view = engine.Cameras.Output;
            var seen = new List<Vector2>();
            foreach (var member in Crowd(engine))
                foreach (var point in new[] { member, member + new Vector3(0f, 0.6f, 0f) })
                    if (view.WorldToScreen(point, size) is { } p) seen.Add(p);
            foreach (var box in boxes)
                if (seen.FindIndex(p => box.Rect.Contains(p)) is var hit and >= 0)
                    faults.Add($"{where}: {box.Name} {Show(box.Rect)} hides the crowd at {seen[hit].X:F0},{seen[hit].Y:F0}");
            // Nor may a box cover any part of the count over the crowd's heads.
            foreach (var (name, rect) in CrowdCountOnScreen(engine, view, size))
                foreach (var box in boxes)
                    if (Intersect(box.Rect, rect))
                        faults.Add($"{where}: {box.Name} {Show(box.Rect)} covers the crowd's {name} {Show(rect)}");
        }
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    // A broken data file's message during a run: the top row (buttons, ball score) stays clear of it, and it stays
    // whole inside the window, however the window is shaped.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void LiveReloadMessage_LeavesTheTopRowReadable(int width, int height)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        ReachPhase(game, Phase.Run);
        var watcher = new ContentWatcher(engine) { MessageTop = GameLauncher.ReloadMessageTop };
        engine.Log.ErrorsExpected = true;
        watcher.Show("scenes/level1.scene.json:9:67: object 'Level'/GameController component GameplayController: unknown field 'x'");
        var size = new Vector2(width, height);
        engine.Input.FeedScreenSize(size);
        watcher.Poll();
        game.Host.Step(2);
        engine.UI.LayoutForDrawing();

        var boxes = ShownBoxes(engine);
        var message = Assert.Single(boxes, b => b.Name.StartsWith("LiveReloadMessage/")).Rect;
        Assert.True(message.X >= 0 && message.Y >= 0 && message.Max.X <= size.X && message.Max.Y <= size.Y, $"the message {Show(message)} leaves the window");
        string[] topRow = ["PauseButton", "RestartButton", "Hud/Score"];
        foreach (var name in topRow)
        {
            var box = Assert.Single(boxes, b => b.Name.EndsWith(name));
            Assert.False(Intersect(box.Rect, message), $"the message {Show(message)} covers {box.Name} {Show(box.Rect)}");
        }
    }

    private static void ReachPhase(ShippedGame game, Phase phase)
    {
        var engine = game.Engine;
        if (phase == Phase.MainMenu) return;
        if (phase == Phase.Credits)
        {
            Menu<MainMenu>.Instance!.OnCreditsPressed();
            return;
        }
        if (phase == Phase.Pause)
        {
            game.Host.Tap();
            game.Host.Step(30);
            Menu<GameMenu>.Instance!.OnPausePressed();
            return;
        }
        if (phase == Phase.Failure)
        {
            game.Host.Tap();
            game.Host.Step(30);
            engine.FindComponent<GameplayController>()!.Failed();
            return;
        }
        var bot = new AutoPlayer(engine);
        bool Reached() => phase switch
        {
            Phase.Run => engine.FindComponent<GameplayController>() is not null && engine.Time.FrameCount > 300,
            Phase.Finish => engine.FindComponent<PowerMeter>() is not null,
            _ => MenuManager.Instance!.Top is WinScreen,
        };
        for (int i = 0; i < 60 * 60 && !Reached(); i++)
        {
            bot.BeforeFrame();
            engine.Step();
        }
        Assert.True(Reached(), $"the bot did not reach the {phase} phase");
    }

    private readonly record struct Box(string Name, UiRect Rect);

    // The boxes drawn on screen: every visible screen-space graphic that is not inside another one's hierarchy.
    // Confetti falls over everything on purpose and is left out.
    private static List<Box> ShownBoxes(Engine engine)
    {
        var shown = new List<UiDrawItem>();
        foreach (var item in engine.UI.DrawList)
            if (!item.Canvas.IsWorldSpace && item.Color.A >= 0.02f && item.Rect.Width > 0 && item.Rect.Height > 0
                && item.Graphic.Transform.Parent?.SceneObject.GetComponent<Confetti>() is null) shown.Add(item);
        var boxes = new List<Box>();
        foreach (var item in shown)
        {
            bool nested = shown.Any(o => o.Graphic != item.Graphic && IsAncestor(o.Graphic.SceneObject, item.Graphic.SceneObject));
            if (!nested) boxes.Add(new Box(PathOf(item.Graphic.SceneObject), item.Rect));
        }
        return boxes;
    }

    // The shown parts of the crowd's count, a canvas in the world over the runner, as the window projects them.
    private static IEnumerable<(string Name, UiRect Rect)> CrowdCountOnScreen(Engine engine, in global::Platform.Cameras.CameraView view, Vector2 size)
    {
        var found = new List<(string, UiRect)>();
        foreach (var item in engine.UI.DrawList)
        {
            if (!item.Canvas.IsWorldSpace || item.Color.A < 0.02f || item.Canvas.GetComponent<CrowdCount>() is null) continue;
            var toWorld = item.Canvas.CanvasToWorld(view);
            var r = item.Rect;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.Max.X, r.Y), new Vector2(r.X, r.Max.Y), r.Max })
            {
                if (view.WorldToScreen(Vector3.Transform(new Vector3(corner, 0f), toWorld), size) is not { } p) continue;
                (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
            }
            if (x1 > x0) found.Add((item.Graphic.SceneObject.Name, new UiRect(x0, y0, x1 - x0, y1 - y0)));
        }
        return found;
    }

    private static IEnumerable<Vector3> Crowd(Engine engine)
    {
        var list = engine.FindComponent<PlayerListScript>();
        if (list is null) yield break;
        foreach (var member in list.StackList)
            if (member.ActiveInHierarchy) yield return member.Transform.Position;
    }

    private static bool IsAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var p = o.Transform.Parent; p is not null; p = p.Parent)
            if (p.SceneObject == ancestor) return true;
        return false;
    }

    private static string PathOf(SceneObject o)
    {
        var path = o.Name;
        for (var p = o.Transform.Parent; p is not null; p = p.Parent) path = p.SceneObject.Name + "/" + path;
        return path;
    }

    // Edges that only touch, or overlap by a rounding pixel, do not count.
    private static bool Intersect(UiRect a, UiRect b) =>
        a.X + 1 < b.Max.X && b.X + 1 < a.Max.X && a.Y + 1 < b.Max.Y && b.Y + 1 < a.Max.Y;

    private static bool Holds(UiRect outer, UiRect inner) =>
        inner.X >= outer.X - 1 && inner.Y >= outer.Y - 1 && inner.Max.X <= outer.Max.X + 1 && inner.Max.Y <= outer.Max.Y + 1;

    private static string Show(UiRect r) => $"[{r.X:F0},{r.Y:F0} {r.Width:F0}x{r.Height:F0}]";
}
