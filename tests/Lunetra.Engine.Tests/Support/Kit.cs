using System.Numerics;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Support;

/// <summary>Small scene-building helpers; every test makes its own host with a fresh data folder.</summary>
internal static class Kit
{
    // Every host of this test run keeps its data folder under one root, removed when the run ends.
    private static readonly string Root = MakeRoot();

    private static string MakeRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "lunetra-engine-tests-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return root;
    }

    public static HeadlessHost Host(Lunetra.Engine.Web.IWebTransport? transport = null)
    {
        var host = new HeadlessHost(Path.Combine(Root, Guid.NewGuid().ToString("N")), transport);
        host.Platform.EchoLog = false;
        return host;
    }

    /// <summary>An object placed by its top-left corner in its parent, with an image so presses land on it.</summary>
    public static GameObject Box(string name, GameObject parent, float x, float y, float w, float h, bool image = true)
    {
        var o = new GameObject(name, parent);
        var t = o.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(x, y);
        t.SizeDelta = new Vector2(w, h);
        if (image)
        {
            o.AddComponent<Image>();
        }
        return o;
    }

    public static Button Button(string name, GameObject parent, float x, float y, float w = 300, float h = 120) =>
        Box(name, parent, x, y, w, h).AddComponent<Button>();

    public static InputField Input(string name, GameObject parent, float x, float y)
    {
        var o = Box(name, parent, x, y, 800, 120);
        var field = o.AddComponent<InputField>();
        var text = Box(name + "_text", o, 0, 0, 800, 120, image: false).AddComponent<Label>();
        field.TextComponent = text;
        return field;
    }

    public static Label Label(string name, GameObject parent, string text, float w = 600, float h = 60)
    {
        var l = Box(name, parent, 0, 0, w, h, image: false).AddComponent<Label>();
        l.Text = text;
        l.FontSize = 40;
        return l;
    }

    /// <summary>A clipped viewport with a content object inside it, as a scroll view is built in a scene.</summary>
    public static ScrollRect Scroller(GameObject parent, float x, float y, float w, float h, bool horizontal)
    {
        var view = Box("kaydirma", parent, x, y, w, h);
        view.AddComponent<RectMask>();
        var s = view.AddComponent<ScrollRect>();
        s.Horizontal = horizontal;
        s.Vertical = !horizontal;
        var content = Box("icerik", view, 0, 0, w, h, image: false);
        s.Content = content.Transform;
        return s;
    }

    public static DrawList Draw(HeadlessHost host)
    {
        var list = new DrawList();
        host.Player.BuildDrawList(list, host.WindowSize);
        return list;
    }
}

/// <summary>A measurer that counts its calls, to show what layout and drawing touch.</summary>
internal sealed class CountingMeasurer : ITextMeasurer
{
    public int Calls { get; set; }

    public float Measure(string text, float fontSize, bool bold)
    {
        Calls++;
        return text.Length * fontSize * 0.5f;
    }
}
