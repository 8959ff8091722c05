using System.Data.Common;
using System.Globalization;
using System.Net.Sockets;
using Npgsql;

namespace Lunetra.OrderServer.Hosting;

// A start-up failure a person can act on; its message is the one line to show, naming what to change.
public sealed class ServerStartException(string message, Exception inner) : Exception(message, inner);

// The one-line texts for failures at start, so the console shows what to do instead of a stack trace.
public static class StartFailures
{
    // Kestrel reports a taken port as an IOException around the socket error.
    public static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } or Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                return true;
            }
        }
        return false;
    }

    public static string PortBusy(string address, string setting, string example) => LocalServer.PortBusy(address, setting, example);

    // The connection string may hold a password, so only its host and port are named.
    internal static string Database(ServerSettings settings, DbException e)
    {
        var reason = OneLine(e);
        if (settings.Postgres is null)
        {
            return $"Veritabanı açılamadı ({settings.SqlitePath}): {reason}. Storage:Sqlite ayarını denetleyin.";
        }
        string where;
        try
        {
            var b = new NpgsqlConnectionStringBuilder(settings.Postgres);
            where = (b.Host ?? "localhost") + ":" + b.Port.ToString(CultureInfo.InvariantCulture);
        }
        catch (ArgumentException)
        {
            where = "bağlantı dizesi okunamadı";
        }
        return $"PostgreSQL veritabanına bağlanılamadı ({where}): {reason}. Storage:Postgres ayarını (--postgres) denetleyin.";
    }

    private static string OneLine(Exception e)
    {
        var text = e.Message;
        if (e.InnerException is { } inner && !text.Contains(inner.Message, StringComparison.Ordinal))
        {
            text += " (" + inner.Message + ")";
        }
        return text.ReplaceLineEndings(" ");
    }
}
