using System.Globalization;
using System.Net;
using Lunetra.App.cart;
using Lunetra.Hosting;
using Lunetra.Mail;
using Microsoft.Extensions.Configuration;

namespace Lunetra.Desktop.Configuration;

// The program's options, one class per configuration section, bound by name (the pattern and the checks are shared
// with the server: Lunetra.Hosting's CheckedOptions). A text left empty means "not set": the app's own default
// (AppSettings) or the embedded server's value applies, so no default is written twice.

internal sealed class OrderServerOptions : ICheckedOptions
{
    public static string Section => "OrderServer";

    public string? Url { get; set; }

    public string? ImageHost { get; set; }

    public int Port { get; set; } = LocalServer.DefaultPort;

    public string? DataDir { get; set; }

    /// <summary>The embedded server started by this window goes on serving after the window quits.</summary>
    public bool KeepRunning { get; set; }

    public void Check(SettingChecks check)
    {
        check.Address(nameof(Url));
        check.Address(nameof(ImageHost));
        check.Number(nameof(Port), 0, 65535);
        check.Flag(nameof(KeepRunning));
    }
}

internal sealed class AdReportOptions : ICheckedOptions
{
    public static string Section => "AdReport";

    public string? Url { get; set; }

    public string? DefaultLink { get; set; }

    public void Check(SettingChecks check) => check.Address(nameof(Url));
}

internal sealed class AdNetworkOptions : ICheckedOptions
{
    public static string Section => "AdNetwork";

    public string? AppId { get; set; }

    public string? BannerUnitId { get; set; }

    public string? InterstitialUnitId { get; set; }

    public float? LoadSeconds { get; set; }

    public void Check(SettingChecks check) => check.Seconds(nameof(LoadSeconds), 600);
}

internal sealed class LinksOptions : ICheckedOptions
{
    public static string Section => "Links";

    public string? SupportEmail { get; set; }

    public string? StorePage { get; set; }

    public string? InstagramProfile { get; set; }

    public string? SignUpPage { get; set; }

    public string? RefGuid { get; set; }

    public void Check(SettingChecks check)
    {
    }
}

internal sealed class BankOptions : ICheckedOptions
{
    public static string Section => "Bank";

    public string? Name { get; set; }

    public string? Holder { get; set; }

    public string? Iban { get; set; }

    public void Check(SettingChecks check)
    {
        if (check.Text(nameof(Iban)) is { } iban && !banka.gecerli_iban(iban))
        {
            check.Problem(nameof(Iban), $"geçerli bir IBAN değil: {iban}", asSetting: false);
        }
    }
}

internal sealed class CargoOptions : ICheckedOptions
{
    public static string Section => "Cargo";

    /// <summary>Name → tracking page with "{takipNo}"; a table given here replaces the default one whole.</summary>
    public Dictionary<string, string> Carriers { get; set; } = [];

    public void Check(SettingChecks check)
    {
        foreach (var (name, address) in Carriers)
        {
            if (new Lunetra.Protocol.CargoCarriers([new(name, address)]).TrackingLink(name, "0") is null)
            {
                check.Problem(nameof(Carriers) + ":" + name, $"{{takipNo}} içeren tam bir http(s) adresi olmalı: {address}");
            }
        }
    }
}

internal sealed class DesktopWindowOptions : ICheckedOptions
{
    public static string Section => "Window";

    public int Width { get; set; } = 450;

    public int Height { get; set; } = 800;

    public string? Multisampling { get; set; }

    public void Check(SettingChecks check)
    {
        check.Number(nameof(Width), 180, 10000);
        check.Number(nameof(Height), 320, 10000);
        if (MultisamplingOf(check.Text(nameof(Multisampling))) is null)
        {
            check.Problem(nameof(Multisampling), "auto, on ya da off olmalı.");
        }
    }

    /// <summary>auto (or unset), on/true, off/false; null for anything else.</summary>
    public static Lunetra.Engine.Raylib.Multisampling? MultisamplingOf(string? text) => SettingText.Clean(text)?.ToLowerInvariant() switch
    {
        null or "auto" => Lunetra.Engine.Raylib.Multisampling.Auto,
        "on" or "true" => Lunetra.Engine.Raylib.Multisampling.On,
        "off" or "false" => Lunetra.Engine.Raylib.Multisampling.Off,
        _ => null,
    };
}

/// <summary>The top-level keys; Script and Offline come from the short flags.</summary>
internal sealed class ProgramOptions : ICheckedOptions
{
    public static string Section => "";

    public string? Culture { get; set; }

    public string? DataDir { get; set; }

    public string? Font { get; set; }

    public string? Script { get; set; }

    public bool Offline { get; set; }

    public void Check(SettingChecks check)
    {
        check.Flag(nameof(Offline));
        if (check.Text(nameof(Culture)) is { } name)
        {
            try
            {
                _ = CultureInfo.GetCultureInfo(name);
            }
            catch (CultureNotFoundException)
            {
                check.Problem(nameof(Culture), $"Culture ayarı tanınmıyor: {name}", asSetting: false, whole: true);
            }
        }
    }
}
