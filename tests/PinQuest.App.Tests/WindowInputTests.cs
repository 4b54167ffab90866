using System.Globalization;
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Hosting;

namespace PinQuest.App.Tests;

/// <summary>A fact that drives a real window with X pointer and key events; skipped with the reason when the tools are missing.</summary>
public sealed class NeedsXdotoolFactAttribute : FactAttribute
{
    public NeedsXdotoolFactAttribute()
    {
        var paths = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        bool Has(string tool) => paths.Any(p => p.Length > 0 && File.Exists(Path.Combine(p, tool)));
        if (!Has("xvfb-run") || !Has("xdotool"))
            Skip = "xvfb-run and xdotool are needed to send real X events to the window (apt-get install xvfb xauth xdotool libgl1-mesa-dri)";
    }
}

/// <summary>The window takes every click and key tap, however short, the way the display sends them.</summary>
[Collection(GameStatics.Name)]
public sealed class WindowInputTests
{
    /// <summary>
    /// A press and its release sent together (what a trackpad tap or <c>xdotool click</c> gives) used to vanish
    /// between two frames; so did a key pressed and let go within one. Three clicks open the settings and switch the
    /// music off and on and off again; one key tap shorter than a frame (the developer key) empties the hearts;
    /// a click beside the window reaches nothing.
    /// </summary>
    [NeedsXdotoolFact]
    public void Clicks_and_key_taps_shorter_than_a_frame_reach_the_game()
    {
        var (settings, music) = Places();
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        // a picture each second of game time marks how far the game has got, so the clicks wait for what they need
        // however slowly a busy machine runs it; the shell ends the game with a stop signal once done
        var script = dir.File("s.txt", string.Concat(Enumerable.Range(1, 90).Select(i => $"wait 1\nshot {dir.Path}/marks/{i:00}.png\n")) + "quit\n");
        string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{(int)p.X} {(int)p.Y}");
        var sh = dir.File("play.sh", $$"""
            "$1" "$2" --data-dir "{{data}}" --window 540x960 --dev --script "{{script}}" > "{{dir.Path}}/game.log" 2>&1 &
            game=$!
            fail() { echo "$1" >&2; cat "{{dir.Path}}/game.log" >&2; kill $game; exit 9; }
            marks() { ls "{{dir.Path}}/marks" 2>/dev/null | wc -l; }
            # until N more seconds of game time have been drawn
            after() { k=$(( $(marks) + $1 )); for i in $(seq 600); do [ "$(marks)" -ge $k ] && return 0; sleep 0.1; done; fail "the game stopped drawing"; }
            # until the game has played its button sound N times: a click went to a button
            heard() { for i in $(seq 600); do [ "$(grep -c 'sound ButtonClick' "{{dir.Path}}/game.log")" -ge $1 ] && return 0; sleep 0.1; done; fail "click $1 reached no button"; }
            w=""
            for i in $(seq 300); do w=$(xdotool search --name '^PinQuest$' 2>/dev/null | head -n 1); [ -n "$w" ] && break; sleep 0.1; done
            [ -z "$w" ] && fail "no window"
            after 2
            xdotool mousemove --window "$w" {{At(settings)}} click 1
            heard 1
            after 2
            for i in 2 3 4; do xdotool mousemove --window "$w" {{At(music)}} click 1; heard $i; done
            xdotool mousemove 5 5 click 1
            xdotool keydown a keyup a
            after 2
            kill -TERM $game
            wait $game
            """);

        var run = Exe.RunShellUnderXvfb(sh);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("1", Exe.Run("prefs", "get", "Music", "--data-dir", data).Stdout);
        Assert.Equal("0", Exe.Run("prefs", "get", Keys.PlayerHelth, "--data-dir", data).Stdout);
    }

    /// <summary>Where the home screen's settings button and the settings' music switch sit in a 540×960 window.</summary>
    private static (Vector2 Settings, Vector2 Music) Places()
    {
        var host = HeadlessHost.FromContent(ShippedLevelsTests.ShippedContent(), components: GameComponents.Registry);
        host.Frames(2);
        var home = host.Scene.Find("Canvas/HomePanel")!;
        var settings = host.ScreenOf(Under(home, "Settings").Path);
        var panel = UIManager._instance!.SettingPanel!;
        panel.SetActive(true);
        host.Frames(40);
        var music = host.ScreenOf(Under(Under(panel, "Music"), "Switch").Path);
        return (settings, music);
    }

    /// <summary>The first object of that name below <paramref name="root"/>, depth first.</summary>
    private static GameObject Under(GameObject root, string name) =>
        Below(root, name) ?? throw new InvalidOperationException($"no '{name}' under {root.Path}");

    private static GameObject? Below(GameObject root, string name)
    {
        foreach (var c in root.Children)
            if ((c.Name == name ? c : Below(c, name)) is { } found) return found;
        return null;
    }
}
