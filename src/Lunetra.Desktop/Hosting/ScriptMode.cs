using Lunetra.Engine.Raylib;
using Lunetra.Engine.Scripting;

namespace Lunetra.Desktop.Hosting;

/// <summary>--script FILE: the engine's script runner drives the real window, then the app quits as it would.</summary>
internal static class ScriptMode
{
    public const int ExitUnreadableScript = 2;

    /// <param name="stop">Cancelled by SIGINT or SIGTERM: the run ends before its next step and the app quits as it would.</param>
    public static async Task<int> RunAsync(RaylibWindowHost window, string scriptPath, CancellationToken stop)
    {
        if (scriptPath == "-")
        {
            // Steps arrive on standard input one by one, each answered on standard output.
            var live = await new ScriptRunner(window, Console.Out).RunInteractiveAsync(Console.In, stop);
            window.Player.RequestQuit();
            window.Player.RunQuit();
            return live;
        }
        if (!File.Exists(scriptPath))
        {
            Console.Error.WriteLine($"Betik bulunamadı: {scriptPath}");
            return ExitUnreadableScript;
        }
        int code;
        try
        {
            code = await ScriptRunner.RunFileAsync(window, scriptPath, Console.Out, stop);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Betik okunamadı: {scriptPath}: {e.Message}");
            return ExitUnreadableScript;
        }
        window.Player.RequestQuit();
        window.Player.RunQuit();
        return code;
    }
}
