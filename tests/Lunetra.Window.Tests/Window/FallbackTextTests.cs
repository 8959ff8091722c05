using Lunetra.Engine.Graphics;
using Lunetra.Engine.Raylib;
using Lunetra.Engine.Scene;
using Lunetra.Window.Tests.Support;
using Raylib_cs;
using Color = Lunetra.Engine.Graphics.Color;
using Rl = Raylib_cs.Raylib;

namespace Lunetra.Window.Tests.Window;

/// <summary>Characters the main font lacks, or that the atlases do not hold, are drawn as themselves in the real window.</summary>
[Collection("window")]
public sealed class FallbackTextTests(WindowFixture window)
{
    private const float Size = 40;
    private static readonly Color White = new(255, 255, 255);
    private static readonly Color Ink = new(0, 0, 0);

    private RaylibWindowHost Host => window.Host!;

    /// <summary>The dark pixels of one line of text drawn on white, as a set of (x, y).</summary>
    private HashSet<(int, int)> InkOf(string text)
    {
        var list = new DrawList { Background = White };
        list.Add(new DrawCommand(DrawKind.Rect, new RectF(0, 0, 450, 800), White));
        list.Add(new DrawCommand(DrawKind.Text, new RectF(20, 500, 420, Size * 1.2f), Ink, Text: text, FontSize: Size));
        Rl.BeginDrawing();
        Host.Renderer.Render(list, Rl.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        try
        {
            if (Environment.GetEnvironmentVariable("LUNETRA_TEXT_SHOT") is { Length: > 0 } shot)
            {
                Rl.ExportImage(image, shot);
            }
            var ink = new HashSet<(int, int)>();
            for (var y = 500; y < 500 + (int)(Size * 1.2f); y++)
            {
                for (var x = 0; x < 450; x++)
                {
                    if (Rl.GetImageColor(image, x, y).R < 128)
                    {
                        ink.Add((x, y));
                    }
                }
            }
            return ink;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    [WindowFact]
    public void The_full_width_at_sign_is_drawn_and_measured_as_the_plain_one()
    {
        Assert.Equal(Host.Fonts.Measure("ayse@ornek.com", Size, false), Host.Fonts.Measure("ayse＠ornek.com", Size, false));
        Assert.Equal(InkOf("ayse@ornek.com"), InkOf("ayse＠ornek.com"));
    }

    [WindowTheory]
    [InlineData("ə")]      // the main font has it, the atlases do not (Azerbaijani)
    [InlineData("Ж")]      // Cyrillic
    [InlineData("क")]      // a script the main font lacks, from another installed font where there is one
    public void A_character_outside_the_atlases_is_drawn_as_itself_not_as_a_question_mark(string letter)
    {
        var fallback = new FallbackFonts(FontLocator.Locate(null)!.Regular, "sans-serif");
        if (fallback.FileFor(char.ConvertToUtf32(letter, 0)) is null)
        {
            // No installed font has it: nothing can draw it on this machine.
            return;
        }
        var drawn = InkOf(letter);
        Assert.True(drawn.Count > 20, $"{letter} drew only {drawn.Count} dark pixels");
        Assert.NotEqual(InkOf("?"), drawn);
    }

    [WindowTheory]
    [InlineData("Ελένη Παπαδοπούλου")]
    [InlineData("Жанна Кузнецова")]
    [InlineData("Mələk Əliyeva")]
    public void Every_letter_of_a_name_in_another_script_draws_in_its_own_place(string name)
    {
        var drawn = InkOf(name);
        var offset = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            var text = rune.ToString();
            var end = offset + text.Length;
            var x0 = 20 + Host.Fonts.Measure(name[..offset], Size, false);
            var x1 = 20 + Host.Fonts.Measure(name[..end], Size, false);
            offset = end;
            if (text == " ")
            {
                continue;
            }
            var ink = drawn.Count(p => p.Item1 >= (int)x0 && p.Item1 <= (int)MathF.Ceiling(x1));
            Assert.True(ink > 8, $"'{text}' of {name} drew {ink} dark pixels between x {x0:0} and {x1:0}");
        }
    }
}
