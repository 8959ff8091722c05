/*
 * Runs text scripts against headless scenes and checks their effect, their messages and their exit
 * code. Most tests share the scene built by Scene, whose listeners turn clicks, drags and keys
 * into label texts that an expect step can read back. A clean run prints nothing and returns 0; a
 * failing step prints its line number and the reason, and the run returns 1. One test uses a slow
 * transport to show how real transfer time and game time relate.
 */
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Scripting;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Scripting;

public sealed class ScriptRunnerTests
{
    /// <summary>
    /// Escape writes one text at once and another a second later, so a script can tell whether game
    /// time has moved on. Target must be set before the key arrives.
    /// </summary>
    private sealed class BackKey : Behaviour
    {
        public Label? Target { get; set; }

        public override void Update()
        {
            if (Input.GetKeyDown(Key.Escape))
            {
                Target!.Text = "geri";
                Invoke(nameof(Late), 1);
            }
        }

        public void Late() => Target!.Text = "geldi";
    }

    /// <summary>A start screen, a catalogue panel with three cards, a search input and a card strip.</summary>
    private static HeadlessHost Scene()
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var catalogue = Kit.Box("katalog", root, 0, 0, 1080, 1920);
        // Starts hidden, so its cards cannot be clicked until the button below has shown it;
        // several failure cases depend on that.
        catalogue.SetActive(false);
        var title = Kit.Label("baslik", catalogue, "Katalog");
        var status = Kit.Label("durum", root, "");
        status.Transform.AnchoredPosition = new System.Numerics.Vector2(0, 1800);
        var back = new GameObject("geri", root).AddComponent<BackKey>();
        back.Target = status;
        Kit.Button("kataloggoster", root, 0, 1500).OnClick.AddListener(() =>
        {
            catalogue.SetActive(true);
        });
        for (var i = 0; i < 3; i++)
        {
            // Gives each listener its own number. The cards share one name, so scripts pick one by
            // position: kart[2] writes "kart 2".
            var n = i;
            Kit.Button("kart", catalogue, 100 + (i * 320), 300).OnClick.AddListener(() => title.Text = $"kart {n}");
        }
        Kit.Input("aranilanurun_input", catalogue, 0, 500);
        // Stands for an app error inside a click, which the runner must report as a failed step
        // instead of letting it escape.
        Kit.Button("bozuk", root, 600, 1500).OnClick.AddListener(() => throw new NullReferenceException("yok"));
        var strip = Kit.Scroller(catalogue, 0, 800, 1080, 600, horizontal: true);
        // Each page takes the width of the view, so two pages make 2160 with 1080 hidden, and a
        // drag of -540 ends at 0.50.
        strip.Content!.GameObject.AddComponent<HorizontalLayoutGroup>().PageWidthFromParent = true;
        Kit.Box("sayfa", strip.Content.GameObject, 0, 0, 1, 1);
        Kit.Box("sayfa", strip.Content.GameObject, 0, 0, 1, 1);
        strip.OnEndDrag.AddListener(() => status.Text = $"konum {strip.HorizontalNormalizedPosition:0.00}");
        // Lays out the scene, so the first script step already finds its controls in place.
        host.Frame();
        return host;
    }

    [Fact]
    public async Task Every_kind_of_step_acts_on_the_scene_and_a_clean_run_exits_0()
    {
        var host = Scene();
        var output = new StringWriter();
        // The steps depend on one another. After Escape, two frames are too short for the delayed
        // call, so the text is still "geri"; waiting one second lets "geldi" appear.
        const string script = """
            # Katalog turu
            expect-hidden katalog

            click kataloggoster
            # spaces after a name do not count
            expect-visible katalog  
            expect baslik Katalog
            expect-count kart 3
            click kart[2]
            expect baslik kart 2
            type aranilanurun_input  şampuan
            expect aranilanurun_input  şampuan
            drag kaydirma -540 0 1000
            expect durum konum 0.50
            key escape
            expect durum geri
            frames 2
            expect durum geri
            wait 1
            expect durum geldi
            shot katalog.png
            """;
        var code = await new ScriptRunner(host, output).RunAsync(script.Replace("\r", "", StringComparison.Ordinal));
        // Compared before the exit code, so a failing run shows the runner's own message in the
        // test result.
        Assert.Equal("", output.ToString());
        Assert.Equal(0, code);
        Assert.Contains(host.Platform.LogLines, l => l.Contains("katalog.png", StringComparison.Ordinal));
    }

    public static TheoryData<string, int, string> Failures => new()
    {
        { "click kataloggoster\nexpect baslik Kataloq", 2, "expected \"Kataloq\", found \"Katalog\"" },
        { "expect-visible katalog", 1, "hidden or missing" },
        { "click kataloggoster\n\n# yorum\nexpect-hidden katalog", 4, "visible" },
        { "click kataloggoster\nexpect-count kart 4", 2, "found 3" },
        { "click kart", 1, "No active button" },
        { "click kataloggoster\nclick kart[3]", 2, "Only 3" },
        { "zipla kart", 1, "unknown step" },
        { "key boşluk", 1, "unknown key" },
        { "wait biraz", 1, "not a number" },
        { "expect yok metin", 1, "no active object 'yok'" },
        { "frames 1\nclick bozuk", 2, "the app failed: NullReferenceException" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_step_prints_its_line_number_and_what_was_found_and_exits_1(string script, int line, string found)
    {
        var output = new StringWriter();
        var code = await new ScriptRunner(Scene(), output).RunAsync(script);
        Assert.Equal(1, code);
        var text = output.ToString();
        // The output must begin with the failing line, which proves that the steps before it
        // printed nothing.
        Assert.StartsWith($"line {line}: ", text, StringComparison.Ordinal);
        Assert.Contains(found, text, StringComparison.Ordinal);
    }

    /// <summary>Answers every request after a pause of real time.</summary>
    private sealed class SlowTransport : Lunetra.Engine.Web.IWebTransport
    {
        public async Task<Lunetra.Engine.Web.WebResponse> SendAsync(Lunetra.Engine.Web.WebRequestMessage request, CancellationToken cancellationToken)
        {
            // Longer than the 0.05 s of game time the script waits, so the answer is there in time
            // only if the runner holds the game for it.
            await Task.Delay(100, cancellationToken);
            return new Lunetra.Engine.Web.WebResponse(200, "1"u8.ToArray(), null);
        }
    }

    private sealed class Sender : Behaviour
    {
        public Label? Status { get; set; }

        /// <summary>
        /// Suspends until the transport has answered, then shows the body. No network is used: the
        /// slow transport replies "1" itself, which makes the text "yanıt 1".
        /// </summary>
        public System.Collections.IEnumerator Send()
        {
            var req = Lunetra.Engine.Web.WebRequest.Get("http://127.0.0.1:1/siparis");
            yield return req.Send();
            Status!.Text = "yanıt " + req.Text;
        }
    }

    [Fact]
    public async Task Waiting_in_a_headless_script_lets_real_transfers_answer_before_game_time_runs_on()
    {
        var host = Kit.Host(new SlowTransport());
        var status = Kit.Label("durum", host.Player.Root, "");
        var sender = new GameObject("gonderici", host.Player.Root).AddComponent<Sender>();
        sender.Status = status;
        Kit.Button("gonder", host.Player.Root, 0, 1500).OnClick.AddListener(() => sender.StartCoroutine(sender.Send()));
        var output = new StringWriter();
        var code = await new ScriptRunner(host, output).RunAsync("click gonder\nwait 0.05\nexpect durum yanıt 1");
        Assert.Equal("", output.ToString());
        Assert.Equal(0, code);
        // The transfer alone took about 0.1 s of real time, so a smaller game time shows that the
        // pause was not added to the game clock.
        Assert.True(host.Player.Time < 0.1f);
    }

    [Fact]
    public async Task The_run_goes_on_after_a_failure_and_a_covered_control_is_reported_by_what_covers_it()
    {
        var host = Scene();
        // Added last to the root, so it lies over the button and takes its press.
        Kit.Box("yukleniyor", host.Player.Root, 0, 0, 1080, 1920);
        var output = new StringWriter();
        var path = Path.Combine(host.Platform.PersistentDataPath, "tur.txt");
        // The Windows line endings are part of the test: a carriage return left on a name would
        // make the second line fail. The third line passes because the blocked click never opened
        // the catalogue.
        await File.WriteAllTextAsync(path, "click kataloggoster\r\nexpect-visible yukleniyor\r\nexpect-hidden katalog\r\n");
        var code = await ScriptRunner.RunFileAsync(host, path, output);
        Assert.Equal(1, code);
        Assert.Contains("line 1: click kataloggoster", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("covered by 'yukleniyor'", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("line 2", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("line 3", output.ToString(), StringComparison.Ordinal);
    }
}
