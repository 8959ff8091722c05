namespace Lunetra.Protocol;

// The picture names that lists carry, as both sides read them.
public static class PictureNames
{
    /// <summary>
    /// A name may only name a file inside its folder: refused are a separator, a name that is "." or "..", a rooted
    /// name, a control character (a "\r" left by a CRLF answer included) and what the platform cannot have in a file
    /// name. Dots inside a name ("krem..jpg") are an ordinary part of it: without a separator they lead nowhere.
    /// </summary>
    public static bool IsPlain(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name is "." or ".." || name.AsSpan().IndexOfAny('/', '\\') >= 0 || Path.IsPathRooted(name))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return name.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }
}
