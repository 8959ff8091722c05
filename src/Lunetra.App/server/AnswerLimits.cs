namespace Lunetra.App.server;

/// <summary>
/// The most an answer to each command may be, after decoding, before the transfer gives it up: a broken or
/// hostile server cannot make the app hold, parse and draw more than the command can mean. Commands not named
/// here keep the transport's default (32 MB, the size of the largest catalogue list).
/// </summary>
public static class AnswerLimits
{
    /// <summary>Answers that are one word or one number ("1", "0", an ID or a customer number).</summary>
    public const long ShortAnswer = 64 * 1024;

    /// <summary>One customer's own orders: a line of some hundred bytes each, so thousands fit.</summary>
    public const long MyOrders = 1024 * 1024;

    public static long For(string komut) => komut switch
    {
        ServerCommands.AddOrder or ServerCommands.AddCustomer or ServerCommands.DeleteCustomer or ServerCommands.DeleteOrder
            or ServerCommands.SetStatus or ServerCommands.SetPaid or ServerCommands.WaitForOrder or ServerCommands.Remind => ShortAnswer,
        ServerCommands.MyOrders or ServerCommands.ProductLifetimes => MyOrders,
        _ => WebRequestMessage.DefaultMaxBodyBytes,
    };
}
