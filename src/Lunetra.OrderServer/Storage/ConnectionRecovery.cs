namespace Lunetra.OrderServer.Storage;

// A store whose database server may drop every connection at once (a restart). After a lost connection the
// store lets go of its idle connections, which died with it, and for a while tries each one it hands out, so
// that the next try runs on a live connection.
public interface IConnectionRecovery
{
    // True when the failure was a lost connection, so that a command safe to repeat may run once more.
    bool Recovered(Exception failure);
}
