using System.Globalization;
using System.Text.RegularExpressions;
using Lunetra.Engine.Runtime;

namespace Lunetra.Engine.Scripting;

/// <summary>
/// Runs a script of one step per line against a host. Steps that fail are reported with their line number
/// and what was found, and the run goes on; the exit code is 1 when anything failed, else 0.
/// Every await comes back to the caller's context, so a window host that runs the script on its own thread
/// (the one owning the GL context) keeps every frame there.
/// </summary>
public sealed partial class ScriptRunner(IScriptHost host, TextWriter? output = null)
{
    private readonly TextWriter _out = output ?? Console.Out;

    /// <summary>How long one settle may wait for background transfers (real time).</summary>
    public TimeSpan SettleLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Folder that relative screenshot paths are taken from.</summary>
    public string BaseDirectory { get; init; } = Environment.CurrentDirectory;

    public int Failures { get; private set; }

    /// <summary>
    /// Runs a script file. The file is read at once, so on a host whose SettleAsync completes at once (the
    /// window) the whole run stays on the calling thread, the one that owns the window.
    /// </summary>
    public static Task<int> RunFileAsync(IScriptHost host, string path, TextWriter? output = null, CancellationToken stop = default)
    {
        var runner = new ScriptRunner(host, output) { BaseDirectory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "." };
        return runner.RunAsync(File.ReadAllText(path), stop);
    }

    /// <summary>Runs the steps in order; <paramref name="stop"/> ends the run before the next step.</summary>
    public async Task<int> RunAsync(string script, CancellationToken stop = default)
    {
        var lines = script.Split('\n');
        for (var i = 0; i < lines.Length && !stop.IsCancellationRequested; i++)
        {
            await RunLineAsync(i + 1, lines[i]).ConfigureAwait(true);
        }
        return Failures == 0 ? 0 : 1;
    }

    private async Task RunLineAsync(int lineNumber, string raw)
    {
        var line = raw.TrimEnd('\r');
        if (line.TrimStart().Length == 0 || line.TrimStart().StartsWith('#'))
        {
            return;
        }
        try
        {
            await RunStepAsync(line.TrimStart()).ConfigureAwait(true);
        }
        catch (ScriptFailure f)
        {
            Fail(lineNumber, line, f.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or FormatException or ArgumentException)
        {
            Fail(lineNumber, line, e.Message);
        }
        catch (Exception e)
        {
            // A fault of the app itself during the step (the headless host rethrows them): report it where it happened.
            Fail(lineNumber, line, $"the app failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Fail(int lineNumber, string line, string what)
    {
        Failures++;
        _out.WriteLine($"line {lineNumber.ToString(CultureInfo.InvariantCulture)}: {line}");
        _out.WriteLine($"  {what}");
    }

    private async Task RunStepAsync(string line)
    {
        var (command, rest) = Split(line);
        // Only the texts of type and expect keep their spaces; a name or number ends at the line's end.
        var args = rest.TrimEnd();
        var player = host.Player;
        switch (command)
        {
            case "click":
                {
                    var (name, index) = Indexed(Required(args, "a name"));
                    ScriptActions.Click(host, name, index);
                    break;
                }
            case "type":
                {
                    var (target, text) = Split(Required(rest, "a name"));
                    var (name, index) = Indexed(target);
                    ScriptActions.Type(host, name, text, index);
                    break;
                }
            case "key":
                ScriptActions.PressKey(host, ParseKey(Required(args, "a key")));
                break;
            case "drag":
                {
                    var parts = Required(args, "a name").Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length is < 3 or > 4)
                    {
                        throw new ScriptFailure("drag needs NAME DX DY [MS].");
                    }
                    var (name, index) = Indexed(parts[0]);
                    var ms = parts.Length == 4 ? ParseInt(parts[3]) : 200;
                    ScriptActions.Drag(host, name, ParseFloat(parts[1]), ParseFloat(parts[2]), ms, index);
                    break;
                }
            case "wait":
                {
                    var seconds = ParseFloat(Required(args, "seconds"));
                    await FramesAsync(Math.Max(1, (int)MathF.Ceiling((seconds / host.FrameSeconds) - 1e-3f))).ConfigureAwait(true);
                    break;
                }
            case "idle":
                host.RunFor(ParseFloat(Required(args, "seconds")));
                break;
            case "frames":
                await FramesAsync(ParseInt(Required(args, "a count"))).ConfigureAwait(true);
                break;
            case "expect":
                {
                    var (target, expected) = Split(Required(rest, "a name"));
                    var (name, index) = Indexed(target);
                    var o = ScriptActions.Find(player, name, index)
                        ?? throw new ScriptFailure($"expected text \"{expected}\", but no active object '{ScriptActions.Describe(name, index)}' exists.");
                    var found = ScriptActions.TextOf(o) ?? throw new ScriptFailure($"expected text \"{expected}\", but '{name}' has no text.");
                    if (found != expected)
                    {
                        throw new ScriptFailure($"expected \"{expected}\", found \"{found}\".");
                    }
                    break;
                }
            case "expect-visible":
                if (ScriptActions.Find(player, Required(args, "a name")) is null)
                {
                    throw new ScriptFailure($"expected '{args}' to be visible, but it is hidden or missing.");
                }
                break;
            case "expect-hidden":
                if (ScriptActions.Find(player, Required(args, "a name")) is not null)
                {
                    throw new ScriptFailure($"expected '{args}' to be hidden, but it is visible.");
                }
                break;
            case "expect-count":
                {
                    var (name, count) = Split(Required(args, "a name"));
                    var expected = ParseInt(count);
                    var found = ScriptActions.Count(player, name);
                    if (found != expected)
                    {
                        throw new ScriptFailure($"expected {expected} active '{name}', found {found}.");
                    }
                    break;
                }
            case "expect-focus":
                {
                    var (name, index) = Indexed(Required(args, "a name"));
                    var want = ScriptActions.FindControl(player, name, index);
                    if (player.KeyboardFocus != want)
                    {
                        var on = player.KeyboardFocus is { } f ? "'" + ScriptActions.PathOf(f.GameObject) + "'" : "nothing";
                        throw new ScriptFailure($"expected the keyboard focus on '{ScriptActions.Describe(name, index)}', but it is on {on}.");
                    }
                    break;
                }
            case "locate":
                {
                    // Where a press on the control lands, in window pixels, for a driver that moves a real pointer.
                    var (name, index) = Indexed(Required(args, "a name"));
                    var at = ScriptActions.WindowPressPoint(host, name, index);
                    _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at {MathF.Round(at.X)} {MathF.Round(at.Y)}"));
                    break;
                }
            case "shot":
                {
                    var file = Required(args, "a file name");
                    var path = Path.IsPathRooted(file) ? file : Path.Combine(BaseDirectory, file);
                    if (!host.TryScreenshot(path))
                    {
                        player.Log($"shot {file}: this host takes no screenshots, step skipped");
                    }
                    break;
                }
            default:
                throw new ScriptFailure($"unknown step '{command}'.");
        }
    }

    // Between frames the headless host lets finished transfers hand over; the window host returns at once.
    private async Task FramesAsync(int n)
    {
        for (var i = 0; i < n; i++)
        {
            await host.SettleAsync(SettleLimit).ConfigureAwait(true);
            host.RunFrame(null);
        }
    }

    /// <summary>The word before the first space and everything after that single space.</summary>
    private static (string Head, string Tail) Split(string s)
    {
        var space = s.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? (s, "") : (s[..space], s[(space + 1)..]);
    }

    private static string Required(string s, string what) =>
        s.Length == 0 ? throw new ScriptFailure($"missing {what}.") : s;

    private static (string Name, int Index) Indexed(string s)
    {
        var m = IndexPattern().Match(s);
        return m.Success ? (m.Groups[1].Value, ParseInt(m.Groups[2].Value)) : (s, 0);
    }

    private static Key ParseKey(string s) => s.Trim() switch
    {
        "escape" => Key.Escape,
        "enter" => Key.Enter,
        "tab" => Key.Tab,
        "backspace" => Key.Backspace,
        _ => throw new ScriptFailure($"unknown key '{s}' (escape, enter, tab or backspace)."),
    };

    private static int ParseInt(string s) =>
        int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v
            : throw new ScriptFailure($"'{s}' is not a whole number.");

    private static float ParseFloat(string s) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ScriptFailure($"'{s}' is not a number.");

    [GeneratedRegex(@"^(.+)\[(\d+)\]$")]
    private static partial Regex IndexPattern();

    private sealed class ScriptFailure(string message) : Exception(message);
}
