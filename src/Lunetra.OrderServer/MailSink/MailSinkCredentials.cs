using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Lunetra.Files;

namespace Lunetra.OrderServer.MailSink;

// The account, password and TLS certificate the sink makes on its first start and keeps in its folder.
internal sealed class MailSinkCredentials
{
    public const string DefaultUser = "lunetra@localhost";
    public const string AccountFileName = "account.json";
    public const string KeyFileName = "tls-key.pem";
    public const string CertificateFileName = "tls-cert.crt";

    // A certificate this close to its end is replaced when the sink first serves TLS rather than failing mid-run.
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private readonly Lazy<X509Certificate2> _certificate;

    private MailSinkCredentials(string user, string password, Func<X509Certificate2> certificate, string certificatePath)
    {
        User = user;
        Password = password;
        // A certificate that cannot be made fails every TLS session alike rather than being tried again each time.
        _certificate = new Lazy<X509Certificate2>(certificate, LazyThreadSafetyMode.ExecutionAndPublication);
        CertificatePath = certificatePath;
    }

    public string User { get; }

    public string Password { get; }

    /// <summary>
    /// Done once a first start's certificate is made (at once, or beside the server's start when asked for later);
    /// a stored pair is read only when the first client starts TLS, so a sink nobody mails never loads the
    /// system's crypto library.
    /// </summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    /// <summary>The certificate to serve; a stored one close to its end or unreadable is replaced here.</summary>
    public X509Certificate2 Certificate => _certificate.Value;

    public bool CertificateLoaded => _certificate.IsValueCreated;

    public string CertificatePath { get; }

    /// <summary>Where notes of a certificate replaced after the start go, once a logger exists.</summary>
    public Action<string> Warn { get; set; } = _ => { };

    public bool Matches(string? user, string? password)
    {
        if (user is null || password is null)
        {
            return false;
        }
        var userOk = string.Equals(user, User, StringComparison.OrdinalIgnoreCase);
        var passwordOk = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(Password));
        return userOk & passwordOk;
    }

    // certificateLater: the account is ready now and a first start's certificate (a key to make) comes off the
    // caller's thread, for a sink that must not hold up the server's start.
    public static MailSinkCredentials LoadOrCreate(string folder, Action<string> warn, TimeProvider? time = null, bool certificateLater = false)
    {
        var clock = time ?? TimeProvider.System;
        PrivateFile.CreateDirectory(folder, restrictExisting: true);
        var (user, password) = LoadOrCreateAccount(Path.Combine(folder, AccountFileName), warn, clock);
        var certificatePath = Path.Combine(folder, CertificateFileName);
        var keyPath = Path.Combine(folder, KeyFileName);
        var stored = File.Exists(keyPath) && File.Exists(certificatePath);
        MailSinkCredentials? credentials = null;
        credentials = new MailSinkCredentials(user, password, () => LoadOrCreateCertificate(keyPath, certificatePath, credentials!.Warn, clock), certificatePath)
        {
            Warn = warn,
        };
        if (!stored)
        {
            // Made before the sink listens: the app trusts exactly the file, so it must be there for the first mail.
            credentials.Ready = certificateLater ? Task.Run(() => _ = credentials.Certificate) : Task.FromResult(credentials.Certificate);
        }
        return credentials;
    }

    private static (string User, string Password) LoadOrCreateAccount(string path, Action<string> warn, TimeProvider time)
    {
        if (File.Exists(path))
        {
            try
            {
                var stored = JsonSerializer.Deserialize<StoredAccount>(File.ReadAllBytes(path));
                if (stored is { User.Length: > 0, Password.Length: > 0 })
                {
                    PrivateFile.RestrictToUser(path);
                    return (stored.User, stored.Password);
                }
            }
            catch (JsonException)
            {
            }
            warn($"Mail sink account file {path} is unreadable; it was set aside and a new account made");
            SetAside(path, time);
        }
        var account = new StoredAccount { User = DefaultUser, Password = NewPassword() };
        PrivateFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(account));
        return (account.User, account.Password);
    }

    private static string NewPassword()
    {
        // URL-safe so it survives being pasted into a setting or a command line.
        return Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
    }

    private static X509Certificate2 LoadOrCreateCertificate(string keyPath, string certificatePath, Action<string> warn, TimeProvider time)
    {
        if (File.Exists(keyPath) && File.Exists(certificatePath))
        {
            try
            {
                PrivateFile.RestrictToUser(keyPath);
                using var pem = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
                if (pem.NotAfter.ToUniversalTime() - time.GetUtcNow().UtcDateTime > RenewBefore)
                {
                    return Usable(pem);
                }
                warn("Mail sink certificate is about to expire; a new one was made");
            }
            catch (CryptographicException)
            {
                warn("Mail sink certificate or key is unreadable; they were set aside and new ones made");
            }
            SetAside(keyPath, time);
            SetAside(certificatePath, time);
        }

        // An elliptic-curve key is made in a millisecond; an RSA key's search for primes took 0.1 to 0.4 s of a first
        // start, which the server's start waited for. Certificates made with RSA keys before still load.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        names.AddIpAddress(System.Net.IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = time.GetUtcNow();
        using var created = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));

        // Key first: a certificate file without its key would be set aside at the next start.
        PrivateFile.WriteAllBytes(keyPath, Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
        PrivateFile.WriteAllBytes(certificatePath, Encoding.ASCII.GetBytes(created.ExportCertificatePem()));
        return Usable(created);
    }

    // Moves a damaged file aside instead of overwriting it, so nothing is lost while a fresh one is made.
    private static void SetAside(string path, TimeProvider time)
    {
        if (File.Exists(path))
        {
            File.Move(path, path + "." + time.GetUtcNow().UtcTicks.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bad");
        }
    }

    // A certificate built from PEM holds an ephemeral key, which some platforms refuse for a TLS server.
    private static X509Certificate2 Usable(X509Certificate2 certificate)
    {
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var pfx = certificate.Export(X509ContentType.Pkcs12, password);
        return X509CertificateLoader.LoadPkcs12(pfx, password);
    }

    private sealed class StoredAccount
    {
        public string User { get; set; } = "";

        public string Password { get; set; } = "";
    }
}
