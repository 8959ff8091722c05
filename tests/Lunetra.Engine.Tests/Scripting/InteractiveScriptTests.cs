/*
 * Checks that the interactive runner answers each script line with "ok" or "failed" and its
 * number, keeps going after a failure and returns 1 if any step failed.
 */
using Lunetra.Engine.Scripting;
using Lunetra.Engine.Tests.Support;

namespace Lunetra.Engine.Tests.Scripting;

public sealed class InteractiveScriptTests
{
    [Fact]
    public async Task Every_step_is_answered_with_its_line_number_so_a_driver_can_wait_for_it()
    {
        var host = Kit.Host();
        var label = Kit.Label("durum", host.Player.Root, "");
        Kit.Button("arttir", host.Player.Root, 0, 1500).OnClick.AddListener(() => label.Text += "x");
        host.Frame();
        var output = new StringWriter();
        var runner = new ScriptRunner(host, output);

        var code = await runner.RunInteractiveAsync(new StringReader("click arttir\n# a note\nexpect durum x\nexpect durum xx\nclick yok\n"));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("ok 1", lines[0]);
        Assert.Equal("ok 2", lines[1]);
        Assert.Equal("ok 3", lines[2]);
        // A failed step also prints its details, so positions shift from here on and the remaining
        // answers are searched for or read from the end.
        Assert.Contains("line 4: expect durum xx", lines);
        Assert.Contains("failed 4", lines);
        Assert.Equal("failed 5", lines[^1]);
        Assert.Equal(1, code);
    }
}
