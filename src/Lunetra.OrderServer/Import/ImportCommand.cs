using System.CommandLine;
using System.Globalization;
using Lunetra.Files;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Storage;
using Lunetra.OrderServer.Storage.Postgres;
using Microsoft.Extensions.Configuration;

namespace Lunetra.OrderServer.Import;

// import --products FILE.csv [--campaigns FILE.csv] [--ads FILE.csv] --pictures DIR [--replace]
//        [--data-dir DIR | --postgres CONNSTR]
// Checks every file first and changes nothing unless all of them are valid; then copies the pictures
// and replaces the catalogue in one transaction. Campaigns or ads whose file is not given stay as
// they are. Without --replace an existing catalogue is left alone.
public static class ImportCommand
{
    public const string Verb = "import";

    private static readonly Option<string> ProductsOption = new("--products") { HelpName = "URUNLER.csv", Description = "ürünler (zorunlu)", Required = true };
    private static readonly Option<string> CampaignsOption = new("--campaigns") { HelpName = "KAMPANYALAR.csv", Description = "kampanyalar (verilmezse olduğu gibi kalır)" };
    private static readonly Option<string> AdsOption = new("--ads") { HelpName = "REKLAMLAR.csv", Description = "reklamlar ve kapanış satırı (verilmezse olduğu gibi kalır)" };
    private static readonly Option<string> PicturesOption = new("--pictures") { HelpName = "KLASOR", Description = "resimlerin klasörü (zorunlu)", Required = true };
    private static readonly Option<bool> ReplaceOption = new("--replace") { Description = "dolu bir kataloğu bu dosyalarla değiştirir", Arity = ArgumentArity.ZeroOrOne };

    /// <summary>The verb as the server's command line knows it.</summary>
    public static Command Definition { get; } = Build();

    private static Command Build()
    {
        var verb = new Command(Verb, "bir kataloğu CSV dosyalarından ve bir resim klasöründen yükler")
        {
            ProductsOption, CampaignsOption, AdsOption, PicturesOption, ReplaceOption,
        };
        verb.TreatUnmatchedTokensAsErrors = false;
        foreach (var option in ServerCommandLine.StorageOptions())
        {
            verb.Add(option);
        }
        return verb;
    }

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, bool interactive,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        if (SettingsCommandLine.AsksForHelp(SettingsCommandLine.Parse(Definition, args)))
        {
            await output.WriteLineAsync(SettingsCommandLine.Usage(Definition, Verb, "")).ConfigureAwait(false);
            return 0;
        }

        if (ParseArguments(args, errors) is not var (sources, replace, line))
        {
            return 2;
        }

        var configuration = new ConfigurationBuilder()
            .AddEnvironmentVariables("LUNETRA__")
            .AddCommandLine(line.Rest)
            .AddInMemoryCollection(line.Flags)
            .Build();
        var settings = ServerSettings.From(configuration);

        var bar = new ProgressBar(errors, interactive);
        var plan = CatalogueFiles.Read(sources, (done, total) => bar.Report("Denetleniyor", done, total));
        if (!plan.IsValid)
        {
            foreach (var error in plan.Errors)
            {
                await errors.WriteLineAsync(error.ToString()).ConfigureAwait(false);
            }

            var count = plan.Errors.Count >= CatalogueFiles.MaxErrors
                ? "en az " + plan.Errors.Count.ToString(CultureInfo.InvariantCulture) + " hata var (yalnız bunlar gösterildi)"
                : plan.Errors.Count.ToString(CultureInfo.InvariantCulture) + " hata var";
            await errors.WriteLineAsync($"Hiçbir şey içe aktarılmadı: dosyalarda {count}.").ConfigureAwait(false);
            return 1;
        }

        try
        {
            await using var store = Open(settings);
            await store.MigrateAsync(cancellationToken).ConfigureAwait(false);
            if (!replace && !await store.IsCatalogueEmptyAsync(cancellationToken).ConfigureAwait(false))
            {
                await errors.WriteLineAsync("Katalog boş değil; onu bu dosyalarla değiştirmek için --replace ekleyin. Hiçbir şey içe aktarılmadı.")
                    .ConfigureAwait(false);
                return 1;
            }

            var current = await store.ReadCatalogueAsync(cancellationToken).ConfigureAwait(false);

            var pictures = plan.Pictures.DistinctBy(p => (p.Folder, p.FileName)).ToList();
            var catalogue = new Catalogue(plan.Products, plan.Campaigns ?? current.Campaigns, plan.Ads ?? current.Ads, plan.Closing ?? current.Closing);
            if (settings.PicturesInDatabase && store is IPictureStore database)
            {
                // Read one by one inside the catalogue's transaction: a failure or a kill at any point leaves neither.
                bar.Step("Veritabanına yazılıyor…", catalogue.Products.Count);
                var done = 0;
                await database.ReplaceCatalogueAsync(catalogue, [.. pictures.Select(p => new PictureUpload(p.Folder, p.FileName, () =>
                {
                    var bytes = ReadChecked(p);
                    bar.Report("Resimler yazılıyor", ++done, pictures.Count);
                    return bytes;
                }))], cancellationToken).ConfigureAwait(false);
                await ReportAsync(output, catalogue, pictures.Count, settings, plan, sources, current).ConfigureAwait(false);
                return 0;
            }

            // The pictures wait under temporary names in a staging folder of this import and replace the live ones
            // only after the commit, so an import that fails at any point leaves the pictures as they were. (An app
            // that asks in the moment between the commit and the moves gets no picture and stores nothing; it asks
            // again later.) What a killed import left there is deleted by the next one.
            var staging = ImportStaging.Create(settings.PicturesDir);
            var staged = new List<StagedFile>();
            try
            {
                StagePictures(pictures, settings.PicturesDir, staging, bar, staged);
                bar.Step("Veritabanına yazılıyor…", catalogue.Products.Count);
                await store.ReplaceCatalogueAsync(catalogue, cancellationToken).ConfigureAwait(false);
                foreach (var picture in staged)
                {
                    picture.Commit();
                }

                await ReportAsync(output, catalogue, pictures.Count, settings, plan, sources, current).ConfigureAwait(false);
            }
            finally
            {
                // Whatever was not put in place is deleted.
                foreach (var picture in staged)
                {
                    picture.Dispose();
                }

                ImportStaging.Remove(staging);
            }

            return 0;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            await errors.WriteLineAsync("İçe aktarma başarısız, katalog değişmedi: " + e.Message.ReplaceLineEndings(" ")).ConfigureAwait(false);
            return 1;
        }
    }

    private static async Task ReportAsync(TextWriter output, Catalogue catalogue, int pictureCount, ServerSettings settings, ImportPlan plan,
        ImportSources sources, Catalogue current)
    {
        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"İçe aktarıldı: {catalogue.Products.Count} ürün, {catalogue.Campaigns.Count} kampanya, {catalogue.Ads.Count} reklam; " +
            $"{pictureCount} resim ") + (settings.PicturesInDatabase ? "veritabanına yazıldı." : settings.PicturesDir + " klasörüne kopyalandı."))
            .ConfigureAwait(false);
        if (plan.Closing is null && sources.AdsFile is null && current.Ads.Count == 0 && string.IsNullOrEmpty(current.Closing.StartPicture))
        {
            await output.WriteLineAsync("Not: reklam dosyası verilmedi; başlangıç resmi yok ve kargo ücreti " + catalogue.Closing.ShippingFee + ".")
                .ConfigureAwait(false);
        }
    }

    private static SqlOrderStore Open(ServerSettings settings)
    {
        if (settings.Postgres is not null)
        {
            return new PostgresOrderStore(settings.Postgres);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(settings.SqlitePath)!);
        return new SqliteOrderStore(settings.SqlitePath);
    }

    // A picture's bytes, checked again as it is read: still a regular file, still within the limit.
    private static byte[] ReadChecked(PictureCopy picture)
    {
        using var source = OpenChecked(picture);
        using var from = new FileStream(source, FileAccess.Read, 1);
        var bytes = new byte[RandomAccess.GetLength(source)];
        from.ReadExactly(bytes);
        return bytes;
    }

    private static Microsoft.Win32.SafeHandles.SafeFileHandle OpenChecked(PictureCopy picture)
    {
        var source = Pictures.RegularFile.Open(picture.Source, followLinks: true)
            ?? throw new IOException(picture.Source + " düz bir dosya değil");
        if (RandomAccess.GetLength(source) > CatalogueFiles.MaxPictureBytes)
        {
            source.Dispose();
            throw new IOException(picture.Source + " denetimden sonra büyüdü");
        }

        return source;
    }

    // Copies each picture, checked again as it is read, to a temporary 0600 file in the staging folder.
    private static void StagePictures(IReadOnlyList<PictureCopy> pictures, string picturesDir, string staging, ProgressBar bar, List<StagedFile> staged)
    {
        for (var i = 0; i < pictures.Count; i++)
        {
            var picture = pictures[i];
            var folder = Directory.CreateDirectory(Path.Combine(picturesDir, picture.Folder)).FullName;
            var target = Path.Combine(folder, picture.FileName);
            using var source = OpenChecked(picture);
            var file = StagedFile.Create(target, staging);
            staged.Add(file);
            using (var from = new FileStream(source, FileAccess.Read, 1))
            {
                from.CopyTo(file.Stream);
            }

            // Flushed and closed now, so that many pictures can wait for the commit without an open file each.
            file.Close();

            bar.Report("Resimler kopyalanıyor", i + 1, pictures.Count);
        }
    }

    private static (ImportSources Sources, bool Replace, CommandLineSettings Settings)? ParseArguments(string[] args, TextWriter errors)
    {
        var result = SettingsCommandLine.Parse(Definition, args);
        if (SettingsCommandLine.Read(result, out var error) is not { } settings)
        {
            errors.WriteLine(error);
            errors.WriteLine(SettingsCommandLine.Usage(Definition, Verb, ""));
            return null;
        }

        var products = result.GetValue(ProductsOption)!;
        var campaigns = result.GetValue(CampaignsOption);
        var ads = result.GetValue(AdsOption);
        var caller = CallerDirectory();
        return (new ImportSources(Path.GetFullPath(products, caller), campaigns is null ? null : Path.GetFullPath(campaigns, caller),
            ads is null ? null : Path.GetFullPath(ads, caller), Path.GetFullPath(result.GetValue(PicturesOption)!, caller)), result.GetValue(ReplaceOption), settings);
    }

    // "dotnet run --project" starts the program in the project's folder; the files a person names are
    // relative to the folder the shell was in, which the shell passes on as PWD.
    private static string CallerDirectory() =>
        Environment.GetEnvironmentVariable("PWD") is { Length: > 0 } shell && Path.IsPathRooted(shell) && Directory.Exists(shell)
            ? shell
            : Environment.CurrentDirectory;
}
