/*
 * Checks the headless host that runs the engine without a window: the platform it supplies, and
 * its Click and Type helpers, which find controls by object name. Each test builds a host on
 * `_dir`, adds objects under the player's root, drives the host, and reads back what the controls
 * and the platform recorded. The hosts leave a folder passed to them in place, so the class
 * deletes `_dir` itself when a test ends.
 */
using System.Numerics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance a folder of its own, so an identifier stored by
    /// one test can't reach another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lunetra-host-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Hosts create the folder, not this class, hence the check before the recursive delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Both anchors sit on the parent's zero corner and so does the pivot, which makes `x` and `y`
    /// the box's own corner and `w` and `h` its full size, unaffected by the parent's size. The
    /// Image gives the box something to draw and to be hit.
    /// </summary>
    private static GameObject Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var o = new GameObject(name, parent);
        o.Transform.AnchorMin = Vector2.Zero;
        o.Transform.AnchorMax = Vector2.Zero;
        o.Transform.Pivot = Vector2.Zero;
        o.Transform.AnchoredPosition = new Vector2(x, y);
        o.Transform.SizeDelta = new Vector2(w, h);
        o.AddComponent<Image>();
        return o;
    }

    [Fact]
    public void Platform_keeps_the_device_identifier_per_data_folder_and_records_links_and_logs()
    {
        var first = new HeadlessHost(_dir);
        var id = first.Platform.DeviceUniqueIdentifier;
        var second = new HeadlessHost(_dir);
        Assert.Equal(id, second.Platform.DeviceUniqueIdentifier);
        // A host makes its own folder when given none, and removes only that one.
        var fresh = new HeadlessHost();
        Assert.NotEqual(id, fresh.Platform.DeviceUniqueIdentifier);
        Assert.True(Directory.Exists(fresh.Platform.PersistentDataPath));
        // `first` was handed its folder and `fresh` made one, so disposing both shows the two
        // ownership rules side by side: the first folder stays, the second goes.
        first.Dispose();
        fresh.Dispose();
        Assert.False(Directory.Exists(fresh.Platform.PersistentDataPath));
        Assert.True(Directory.Exists(_dir));

        second.Platform.EchoLog = false;
        second.Platform.Reachability = NetworkReachability.NotReachable;
        // Application, Debug and SystemInfo are static. With several hosts built here, the second
        // host's player is made current before the static calls whose results are read from its
        // platform.
        second.Player.MakeCurrent();
        Application.OpenUrl("https://example.com/a");
        Lunetra.Engine.Platform.Debug.Log("bir satır");
        Assert.Equal(["https://example.com/a"], second.Platform.OpenedUrls);
        Assert.Equal(["bir satır"], second.Platform.LogLines);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Equal(("1.4.2", "Turkish", "Lunetra Test Device"), (Application.Version, Application.SystemLanguage, SystemInfo.DeviceModel));
    }

    [Fact]
    public void Click_presses_through_the_input_path_and_names_what_covers_a_control()
    {
        var host = new HeadlessHost(_dir);
        var root = host.Player.Root;
        var button = Box("tamam", root, 100, 100, 300, 120).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        host.Click("tamam");
        Assert.Equal(1, clicks);
        Assert.Same(button.GameObject, host.Player.SelectedObject);

        // Added after the button under the same parent and as large as 1080 by 1920, this box lies
        // over it. Click then has to throw and name the covering object, and the count staying at
        // 1 shows that no press got through.
        Box("perde", root, 0, 0, 1080, 1920);
        var e = Assert.Throws<InvalidOperationException>(() => host.Click("tamam"));
        Assert.Contains("perde", e.Message, StringComparison.Ordinal);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Type_replaces_the_text_with_Turkish_letters_and_ends_the_edit()
    {
        var host = new HeadlessHost(_dir);
        var field = Box("ad_input", host.Player.Root, 0, 0, 600, 100).AddComponent<InputField>();
        field.SetTextWithoutNotify("eski");
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        host.Type("ad_input", " Şule Çağlıİöü");

        Assert.Equal(" Şule Çağlıİöü", host.TextOf("ad_input"));
        // Replacing "eski" reports one change carrying the whole text, not one per letter.
        Assert.Equal([" Şule Çağlıİöü"], changes);
        Assert.Equal([" Şule Çağlıİöü"], ends);
        Assert.False(field.IsFocused);

        // Typing the text the field already holds still counts as an edit: the field reports the
        // empty text first, then the full text again, and the edit ends a second time.
        host.Type("ad_input", " Şule Çağlıİöü");
        Assert.Equal([" Şule Çağlıİöü", "", " Şule Çağlıİöü"], changes);
        Assert.Equal(2, ends.Count);
    }
}
