using System.Reflection;
using Lunetra.App.app;
using Lunetra.App.scene;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.orders;

/// <summary>
/// A player without a window over a fresh temp data folder and a fresh scene, stepped frame by frame with a
/// manual clock. Real transfers are awaited between frames with a time-out, never slept on.
/// </summary>
public sealed class SceneRig : IDisposable
{
    public SceneRig(AppSettings settings, IReadOnlyDictionary<Type, object>? services = null, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lunetra-h8-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Platform = new RigPlatform(DataDir);
        AppEnvironment.Current = new AppEnvironment { Settings = settings, Services = services ?? new Dictionary<Type, object>() };
        Player = new Player(Platform, seed: 7) { RethrowExceptions = true };
        Context = SceneBuilder.Build(Player);
        FillMissingReferences(Context.Controller, Player.Root);
        serverdeneme.dosyayolu = DataDir;
    }

    public string DataDir { get; }

    public RigPlatform Platform { get; }

    public Player Player { get; }

    public SceneContext Context { get; }

    public serverdeneme C => Context.Controller;

    public void Frames(int n, float dt = 0.1f)
    {
        for (var k = 0; k < n; k++)
        {
            Player.Tick(dt);
        }
    }

    /// <summary>Steps frames of dt until the condition holds, awaiting background transfers in between.</summary>
    public async Task RunUntilAsync(Func<bool> condition, float dt = 0.1f, double timeoutSeconds = 15)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        for (var frame = 0; frame < 5000; frame++)
        {
            if (condition())
            {
                return;
            }
            if (Player.InFlight > 0)
            {
                await Player.WaitForPostedAsync(cts.Token);
            }
            Player.Tick(dt);
        }
        throw new TimeoutException("The condition did not hold within 5000 frames.");
    }

    /// <summary>Lets every transfer in flight finish and be handed over, without moving the clock much.</summary>
    public async Task SettleAsync(float dt = 0.001f)
    {
        await RunUntilAsync(() => Player.InFlight == 0, dt);
        Player.Tick(dt);
    }

    public GameObject Object(string name) =>
        Player.Root.SelfAndDescendants().FirstOrDefault(o => o.Name == name && !o.IsDestroyed)
        ?? throw new InvalidOperationException("No object named " + name);

    /// <summary>Objects with that name that are on screen (active in the hierarchy), in scene order.</summary>
    public List<GameObject> Visible(string name) =>
        Player.Root.SelfAndDescendants().Where(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy).ToList();

    public void Click(string name, int index = 0)
    {
        var found = Visible(name);
        Assert.True(found.Count > index, "No visible control named " + name);
        found[index].GetComponent<Button>()!.Click();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Screens other developers build may not all be there yet; stand-ins keep these tests about this subsystem.
    private static void FillMissingReferences(serverdeneme c, GameObject root)
    {
        var holder = new GameObject("test_yedekleri", root);
        foreach (var f in typeof(serverdeneme).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.GetValue(c) is not null)
            {
                continue;
            }
            var o = new GameObject(f.Name, holder);
            object? value = f.FieldType switch
            {
                var t when t == typeof(GameObject) => o,
                var t when t == typeof(Label) => o.AddComponent<Label>(),
                var t when t == typeof(Image) => o.AddComponent<Image>(),
                var t when t == typeof(InputField) => o.AddComponent<InputField>(),
                var t when t == typeof(Toggle) => o.AddComponent<Toggle>(),
                _ => null,
            };
            if (value is not null)
            {
                f.SetValue(c, value);
            }
        }
    }
}

/// <summary>The device as the tests see it: a real data folder, links opened and log lines kept in lists.</summary>
public sealed class RigPlatform(string dataDir) : IPlatform
{
    public string PersistentDataPath { get; } = dataDir;

    public string Version => "1.0.0";

    public NetworkReachability Reachability => NetworkReachability.ReachableViaLocalAreaNetwork;

    public string DeviceModel => "Test Phone 7";

    public string SystemLanguage => "Turkish";

    public string DeviceUniqueIdentifier => "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    public List<string> OpenedUrls { get; } = [];

    public List<string> LogLines { get; } = [];

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Log(string line) => LogLines.Add(line);
}
