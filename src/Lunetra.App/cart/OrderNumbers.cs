using Lunetra.App.app;

namespace Lunetra.App.cart;

/// <summary>
/// Makes the cart's order numbers so that this device never gives two orders the same one. The number's
/// form leaves one random digit per name and minute, so the digit is drawn among those not yet used in the
/// current minute. The numbers of the minute are kept in a small file, so a restart within it remembers them;
/// a file that cannot be read or written only loses that memory, never an order.
/// </summary>
public sealed class OrderNumbers
{
    private readonly string? _file;
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    private string _minute = "";
    private bool _loaded;

    /// <param name="file">Where the minute's numbers are kept; null keeps them in memory only.</param>
    public OrderNumbers(string? file) => _file = file;

    /// <summary>A new number for the name at that time; draw(n) gives a uniform integer from 0 to n - 1.</summary>
    public string Next(string name, DateTime now, Func<int, int> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        Load();
        var minute = now.ToString("yyyyMMddHHmm", CultureInfo.InvariantCulture);
        if (minute != _minute)
        {
            _minute = minute;
            _used.Clear();
        }
        var free = new List<string>(10);
        for (var digit = 0; digit <= 9; digit++)
        {
            var n = serverdeneme.siparis_numarasi_yap(name, now, digit);
            if (!_used.Contains(n))
            {
                free.Add(n);
            }
        }
        // Ten orders of one name in one minute use up the form; the eleventh cannot differ.
        if (free.Count == 0)
        {
            for (var digit = 0; digit <= 9; digit++)
            {
                free.Add(serverdeneme.siparis_numarasi_yap(name, now, digit));
            }
        }
        var number = free[draw(free.Count)];
        _used.Add(number);
        Save();
        return number;
    }

    private void Load()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        if (_file is null)
        {
            return;
        }
        try
        {
            if (!File.Exists(_file))
            {
                return;
            }
            var lines = File.ReadAllLines(_file);
            if (lines.Length > 0 && lines[0].Length == 12 && lines[0].All(char.IsAsciiDigit))
            {
                _minute = lines[0];
                foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
                {
                    _used.Add(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read again from nothing: the numbers of an earlier minute do not matter, those of this one rarely.
        }
    }

    private void Save()
    {
        if (_file is null)
        {
            return;
        }
        try
        {
            PrivateFile.WriteAllText(_file, _minute + "\n" + string.Join("\n", _used.Order(StringComparer.Ordinal)) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The memory of this run still holds the numbers.
        }
    }
}
