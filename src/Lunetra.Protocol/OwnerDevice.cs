namespace Lunetra.Protocol;

// The owner's device names itself on every catalogue change it sends, so the change records say which device made it.
// The name is a record only: the server key, not this header, decides what a request may do.
public static class OwnerDevice
{
    public const string Header = "X-Lunetra-Cihaz";
}
