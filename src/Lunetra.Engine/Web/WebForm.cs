/*
 * Collects name and value pairs and encodes them as a request body, which WebRequest.Post sends.
 */
using System.Text;

namespace Lunetra.Engine.Web;

/// <summary>Text fields posted as application/x-www-form-urlencoded, UTF-8, in the order added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value) => _fields.Add(new(name, value));

    public byte[] Encode()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in _fields)
        {
            // A written field leaves at least its "=", so this holds from the second field on,
            // even after empty names.
            if (sb.Length > 0)
            {
                sb.Append('&');
            }
            // Escaping keeps separators inside values apart from real ones: "c&d" becomes "c%26d".
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
