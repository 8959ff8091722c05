/*
 * Serves the app's commands at one address. HandleAsync reads the form, applies the rate limit and
 * the field limits, and passes the command to DispatchAsync, which checks the owner key where it
 * is needed and picks the handler. The handlers here write their own log line and answer. A
 * database, I/O or time-out failure comes back up to HandleAsync, which runs some commands a
 * second time and otherwise ends in a 500 or a cut connection.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lunetra.OrderServer.Alerts;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Mail;
using Lunetra.OrderServer.Security;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Lunetra.OrderServer.Commands;

// POST /lunetra.php: one form field "komut" picks the command; the answer is plain text.
public static partial class CommandEndpoint
{
    public const string Path = "/" + ServerAddress.CommandPath;
    public const int MaxBodyBytes = 64 * 1024;
    private const string CustomerIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    /// <summary>
    /// 32 characters drawn from 62 make about 190 random bits, so two customers getting the same
    /// number is no practical concern.
    /// </summary>
    private const int CustomerIdLength = 32;

    /// <summary>
    /// Bounds for reading the form. One value may fill the whole 64 KB here, because the closer
    /// limit of each field is checked afterwards by FieldLimits.
    /// </summary>
    private static readonly FormOptions FormLimits = new()
    {
        MultipartBodyLengthLimit = MaxBodyBytes,
        ValueLengthLimit = MaxBodyBytes,
        KeyLengthLimit = 256,
        ValueCountLimit = 64,
    };

    /// <summary>
    /// Because the services are looked up at the first command, a missing registration shows then
    /// and not at start. Lazy keeps the exception its factory threw, so later commands would fail
    /// the same way until a restart.
    /// </summary>
    public static IEndpointRouteBuilder MapCommands(this IEndpointRouteBuilder app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var services = app.ServiceProvider;
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Lunetra.OrderServer.Commands");
        // Taken once, at the first command: a plain request delegate makes no service scope and resolves nothing
        // per request, which every 304 of every repeat start would otherwise pay for.
        var parts = new Lazy<Parts>(() => new Parts(services.GetRequiredService<IOrderStore>(), services.GetRequiredService<CatalogueLists>(),
            services.GetRequiredService<OwnerKey>(), services.GetRequiredService<ClientRateLimits>(), services.GetRequiredService<MailOutbox>(),
            services.GetRequiredService<AnswerCounts>()));
        app.MapPost(Path, (RequestDelegate)(context => HandleAsync(context, parts.Value, log)));
        app.MapGet(Path, () =>
        {
            LogCommand(log, "GET", "405", "commands come as a form POST");
            return Results.StatusCode(StatusCodes.Status405MethodNotAllowed);
        });
        return app;
    }

    /// <summary>
    /// What the handlers share. It is resolved from the application's own provider and kept for the
    /// life of the process, so each member must be a singleton that many requests can use at once.
    /// </summary>
    private sealed record Parts(IOrderStore Store, CatalogueLists Lists, OwnerKey OwnerKey, ClientRateLimits RateLimits, MailOutbox Mail, AnswerCounts Counts);

    /// <summary>
    /// The order of the checks matters: the rate limit comes before the field lengths, so requests
    /// with overlong fields count against it too, and the owner key is checked last, in
    /// DispatchAsync.
    /// </summary>
    private static async Task HandleAsync(HttpContext context, Parts parts, ILogger log)
    {
        var (store, lists, ownerKey, rateLimits, mail, counts) = parts;
        var form = await FormReader.ReadAsync(context, MaxBodyBytes, FormLimits, log, Path).ConfigureAwait(false);
        if (form is null)
        {
            return;
        }

        // A missing field gives an empty string, which is logged as (none) when it is refused.
        var command = form[FormFields.Command].ToString();
        // Every command passes these two checks here, before its own handling: new commands included.
        // A refusal is logged by the limits, counted per client and minute.
        // The owner's own device pages through the change feed (a first sync of a large shop is thousands of pages);
        // its limit is for those who try the command without her key.
        var ownFeed = command == ServerCommands.OrderChanges && ownerKey.IsOwner(context.Request.Headers.Authorization);
        // For the owner's own feed Allows is not called at all, so those pages are not counted
        // either.
        if (!ownFeed && !rateLimits.Allows(context, command))
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }

        // Checked before the dispatch, so the handlers can rely on field lengths being within
        // their limits.
        if (FieldLimits.Problem(form) is { } tooLong)
        {
            await RefuseAsync(context, command, log, tooLong).ConfigureAwait(false);
            return;
        }

        // The inner try repeats, the outer one reports. An exception from the second run is not
        // caught by the inner catch and lands in the outer one, so there is no third run. Once the
        // client has gone, the outer filter lets the exception pass, as nobody is left to answer.
        try
        {
            // A second run needs a failure the store has recovered from, a response that has not
            // started, since its first rows would otherwise go out twice, and a repeatable
            // command. Recovered is asked before IsSafeToRepeat, so the store sees the exception
            // even when the command will not be repeated.
            try
            {
                await DispatchAsync(context, command, form, store, lists, ownerKey, mail, counts, log).ConfigureAwait(false);
            }
            catch (DbException e) when (store is IConnectionRecovery recovery && recovery.Recovered(e) && !context.Response.HasStarted
                && IsSafeToRepeat(command, form))
            {
                // The database dropped the connection (a restart): a read, or an order that its request key keeps from
                // being stored twice, runs once more on a fresh one.
                LogRetry(log, Printable(command), e.GetType().Name, e.Message.ReplaceLineEndings(" "));
                await DispatchAsync(context, command, form, store, lists, ownerKey, mail, counts, log).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is DbException or IOException or TimeoutException or InvalidOperationException && !context.RequestAborted.IsCancellationRequested)
        {
            // Nothing was stored: status commands say "0", the others answer nothing, which the app ignores.
            LogFailure(log, Printable(command), e.GetType().Name, e.Message.ReplaceLineEndings(" "));
            if (context.Response.HasStarted)
            {
                // Rows already went out: cut the connection, so the client cannot take a torn answer for a whole one.
                context.Abort();
            }
            else
            {
                // Set before the "0" is written, because the body starts the response and the
                // status is fixed from then on.
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                if (AnswersStatus(command))
                {
                    await AnswerAsync(context, "0").ConfigureAwait(false);
                }
            }
        }
    }

    private static async Task DispatchAsync(HttpContext context, string command, IFormCollection form, IOrderStore store, CatalogueLists lists,
        OwnerKey ownerKey, MailOutbox mail, AnswerCounts counts, ILogger log)
    {
        // Reads that are handed this token stop when the client goes away. Adding and deleting
        // orders or customers, and reminding, are not handed it: they pass CancellationToken.None,
        // so a lost connection does not break off a write.
        var ct = context.RequestAborted;
        // Handlers called below without ownerKey rely on this check, so a new command meant for
        // the owner has to be in OwnerOnly. The refusal is a plain "0" with status 200, even where
        // the command would answer a list.
        if (ServerCommands.OwnerOnly.Contains(command) && !ownerKey.IsOwner(context.Request.Headers.Authorization))
        {
            LogCommand(log, command, "0", "refused: no valid owner key");
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        switch (command)
        {
            // The three list commands send answers that CatalogueLists holds ready, and differ
            // only in which one they pick.
            case ServerCommands.Products:
                await ListAsync(context, log, counts, command, (await lists.GetAsync().ConfigureAwait(false)).Products).ConfigureAwait(false);
                break;
            case ServerCommands.Campaigns:
                await ListAsync(context, log, counts, command, (await lists.GetAsync().ConfigureAwait(false)).Campaigns).ConfigureAwait(false);
                break;
            case ServerCommands.Ads:
                await ListAsync(context, log, counts, command, (await lists.GetAsync().ConfigureAwait(false)).Ads).ConfigureAwait(false);
                break;
            case ServerCommands.AddOrder:
                await AddOrderAsync(context, form, store, log).ConfigureAwait(false);
                break;
            case ServerCommands.AddCustomer:
                await AddCustomerAsync(context, form, store, log).ConfigureAwait(false);
                break;
            case ServerCommands.DeleteCustomer:
                await DeleteCustomerAsync(context, form, store, log).ConfigureAwait(false);
                break;
            case ServerCommands.MyOrders:
                await ListCustomerOrdersAsync(context, form, store, log, ct).ConfigureAwait(false);
                break;
            case ServerCommands.ProductLifetimes:
                await ListLifetimesAsync(context, store, log, ct).ConfigureAwait(false);
                break;
            case ServerCommands.Orders:
                await ListOrdersAsync(context, store, log, ct).ConfigureAwait(false);
                break;
            case ServerCommands.OrderLines:
                await ListOrderLinesAsync(context, store, log, ct).ConfigureAwait(false);
                break;
            case ServerCommands.DeleteOrder:
                await DeleteOrderAsync(context, form, store, log).ConfigureAwait(false);
                break;
            case ServerCommands.SetStatus:
                await SetOrderStatusAsync(context, form, store, mail, log).ConfigureAwait(false);
                break;
            case ServerCommands.SetPaid:
                await SetOrderPaidAsync(context, form, store, log).ConfigureAwait(false);
                break;
            case ServerCommands.WaitForOrder:
                await WaitForOrderAsync(context, form, store, log).ConfigureAwait(false);
                break;
            case ServerCommands.RefillsDue:
                await ListRefillsDueAsync(context, form, log, ct).ConfigureAwait(false);
                break;
            case ServerCommands.Remind:
                await RemindAsync(context, form, log).ConfigureAwait(false);
                break;
            case ServerCommands.Summary:
                await SummarizeAsync(context, store, log, ct).ConfigureAwait(false);
                break;
            case ServerCommands.OrderChanges:
                await ListOrderChangesAsync(context, form, store, log, ct).ConfigureAwait(false);
                break;
            // Stands after the constants, so CatalogueCommands is asked only about names that no
            // case above has taken.
            case var catalogue when CatalogueCommands.Handles(catalogue):
                await CatalogueCommands.HandleAsync(context, catalogue, form, ownerKey, log).ConfigureAwait(false);
                break;
            default:
                LogCommand(log, command.Length == 0 ? "(none)" : Printable(command), "400", "unknown command");
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                break;
        }
    }

    /// <summary>
    /// Answers a 304 without a body when the client already holds this version, and otherwise the
    /// list in an encoding the client accepts. The caching headers are set before that choice, so
    /// the 304 carries them as well and the kept copy stays usable.
    /// </summary>
    private static Task ListAsync(HttpContext context, ILogger log, AnswerCounts counts, string command, ListAnswer answer)
    {
        context.Response.Headers.ETag = answer.ETag;
        // Kept copies are fine, as long as every use asks first whether the list changed.
        context.Response.Headers.CacheControl = "no-cache";
        // Sent whenever a compressed form exists, even if this client gets the plain one. Without
        // it a cache in between could give a compressed body to a client that cannot read it.
        if (answer.Gzip is not null || answer.Brotli is not null)
        {
            context.Response.Headers.Vary = "Accept-Encoding";
        }

        if (ListVersion.Matches(context.Request.Headers.IfNoneMatch, answer.ETag))
        {
            counts.Unchanged();
            LogUnchanged(log, command, answer.ETag);
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }

        var encoding = ListCompression.Choose(context.Request.Headers.AcceptEncoding, answer);
        // The ! marks rely on Choose naming an encoding only when the answer holds a body in it.
        var (body, name) = encoding switch
        {
            ListEncoding.Gzip => (answer.Gzip!, "gzip"),
            ListEncoding.Brotli => (answer.Brotli!, "br"),
            _ => (answer.Body, null),
        };
        if (name is not null)
        {
            context.Response.Headers.ContentEncoding = name;
        }

        counts.List();
        LogList(log, command, answer.Rows, answer.Body.Length, name ?? "plain", body.Length);
        return AnswerAsync(context, body);
    }

    private static async Task AddOrderAsync(HttpContext context, IFormCollection form, IOrderStore store, ILogger log)
    {
        var now = context.RequestServices.GetRequiredService<TimeProvider>().GetLocalNow().DateTime;
        // On failure problem is the reason. It can also be filled when the order was read; the
        // order is then stored all the same and the text is added to the log line as a remark.
        if (!OrderForm.TryRead(form, now, out var order, out var problem))
        {
            LogCommand(log, ServerCommands.AddOrder, "0", problem);
            await AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        // The owner's mail, if she has one, is queued with the order in its transaction.
        if (context.RequestServices.GetService<OwnerOrderMail>() is { } ownerMail)
        {
            order = await ownerMail.AttachAsync(order!, CancellationToken.None).ConfigureAwait(false);
        }

        // The order is kept even when the client goes away meanwhile: its "1" may be lost, the order must not be.
        var added = await store.AddOrderAsync(order!, CancellationToken.None).ConfigureAwait(false);
        // A repeat is answered "1" like the first time, so an app that lost the first answer still
        // learns that its order is kept.
        LogCommand(log, ServerCommands.AddOrder, "1", added.Repeat
            ? string.Create(CultureInfo.InvariantCulture, $"repeat of order {added.Id}, nothing stored")
            : string.Create(CultureInfo.InvariantCulture,
                $"order {added.Id}, {order!.Lines.Count} lines{(order.OwnerMail is null ? "" : ", owner mail queued")}{(problem.Length > 0 ? "; " + problem : "")}"));
        await AnswerAsync(context, "1").ConfigureAwait(false);
    }

    private static async Task AddCustomerAsync(HttpContext context, IFormCollection form, IOrderStore store, ILogger log)
    {
        string[] fields = [FormFields.CustomerName, FormFields.CustomerEmail, FormFields.CustomerPhone, FormFields.CustomerAddress];
        // Each field must come exactly once: a count of 0 and a count of 2 are both refused. A
        // field that is present but empty passes.
        var missing = fields.FirstOrDefault(f => form[f].Count != 1);
        if (missing is not null)
        {
            // An empty answer, because any text would become the customer's number.
            LogCommand(log, ServerCommands.AddCustomer, "400", missing + " missing");
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        // Drawn from the cryptographic generator, so one customer's number tells nothing about
        // another's. It is sent only after the store has taken the customer, so the app does not
        // get a number for a customer that failed to be stored.
        var id = RandomNumberGenerator.GetString(CustomerIdAlphabet, CustomerIdLength);
        await store.AddCustomerAsync(new NewCustomer(id, form[FormFields.CustomerName].ToString(), form[FormFields.CustomerEmail].ToString(),
            form[FormFields.CustomerPhone].ToString(), form[FormFields.CustomerAddress].ToString()), CancellationToken.None).ConfigureAwait(false);
        // The log notes that a customer was added but leaves the number itself out.
        LogCommand(log, ServerCommands.AddCustomer, "customer number", "new customer");
        await AnswerAsync(context, id).ConfigureAwait(false);
    }

    private static async Task DeleteCustomerAsync(HttpContext context, IFormCollection form, IOrderStore store, ILogger log)
    {
        var id = form[FormFields.CustomerId].ToString();
        // Takes 1 to 128 ASCII letters or digits, more than the 32 characters that
        // AddCustomerAsync draws. A malformed number does not reach the store; the client sees "0"
        // for it as for an unknown one, and only the log tells them apart.
        var valid = id.Length is > 0 and <= 128 && id.All(char.IsAsciiLetterOrDigit);
        var deleted = valid && await store.DeleteCustomerAsync(id, CancellationToken.None).ConfigureAwait(false);
        LogCommand(log, ServerCommands.DeleteCustomer, deleted ? "1" : "0", deleted ? "customer deleted" : valid ? "no such customer" : "malformed musteriID");
        await AnswerAsync(context, deleted ? "1" : "0").ConfigureAwait(false);
    }

    // Both lists are written as they are read: the server holds one piece of them, whatever the number of orders.
    private static async Task ListOrdersAsync(HttpContext context, IOrderStore store, ILogger log, CancellationToken ct)
    {
        // Stepped by hand rather than with await foreach: the first step shows whether there are
        // any orders, and "0" can still be sent as a whole answer because no streamed one has
        // begun.
        var orders = store.ReadOrdersAsync(ct).GetAsyncEnumerator(ct);
        await using (orders.ConfigureAwait(false))
        {
            if (!await orders.MoveNextAsync().ConfigureAwait(false))
            {
                LogCommand(log, ServerCommands.Orders, "0", "no orders");
                await AnswerAsync(context, "0").ConfigureAwait(false);
                return;
            }

            var zone = LocalZone(context);
            var answer = new StreamedAnswer(context, compressible: false);
            var count = 0;
            // The check above already moved to the first order, so it is written before the next
            // step; a plain while loop would skip it.
            do
            {
                WriteOrderFields(answer.Rows, orders.Current, zone).EndRow();
                count++;
                await answer.FlushIfFullAsync().ConfigureAwait(false);
            }
            while (await orders.MoveNextAsync().ConfigureAwait(false));

            LogCommand(log, ServerCommands.Orders, "list", count.ToString(CultureInfo.InvariantCulture) + " orders");
            await answer.CompleteAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Unlike the order list, an empty result is not turned into "0": the answer simply has no
    /// rows.
    /// </summary>
    private static async Task ListOrderLinesAsync(HttpContext context, IOrderStore store, ILogger log, CancellationToken ct)
    {
        var answer = new StreamedAnswer(context, compressible: false);
        var count = 0;
        await foreach (var line in store.ReadOrderLinesAsync(ct).ConfigureAwait(false))
        {
            answer.Rows.Field(line.OrderId).Field(line.ProductCode).Field(line.Quantity).EndRow();
            count++;
            await answer.FlushIfFullAsync().ConfigureAwait(false);
        }

        LogCommand(log, ServerCommands.OrderLines, "list", count.ToString(CultureInfo.InvariantCulture) + " lines");
        await answer.CompleteAsync().ConfigureAwait(false);
    }

    private static async Task DeleteOrderAsync(HttpContext context, IFormCollection form, IOrderStore store, ILogger log)
    {
        // Digits within the range of int only: "12" is taken, while "-12", " 12" and "2147483648"
        // are malformed and leave the store untouched.
        var valid = int.TryParse(form[FormFields.OrderId].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id);
        var deleted = valid && await store.DeleteOrderAsync(id, CancellationToken.None).ConfigureAwait(false);
        LogCommand(log, ServerCommands.DeleteOrder, deleted ? "1" : "0",
            deleted ? "order " + id.ToString(CultureInfo.InvariantCulture) + " deleted" : valid ? "no such order" : "malformed siparisID");
        await AnswerAsync(context, deleted ? "1" : "0").ConfigureAwait(false);
    }

    /// <summary>
    /// Says whether a command may run again after a first run that broke off at an unknown point.
    /// Reads may; an order may only with a request key, because without one the second run could
    /// store it twice. A command not named here is not repeated, so a new one fails at once until
    /// it is added.
    /// </summary>
    private static bool IsSafeToRepeat(string command, IFormCollection form) => command switch
    {
        ServerCommands.AddOrder => form[FormFields.RequestKey].ToString().Length > 0,
        ServerCommands.Products or ServerCommands.Campaigns or ServerCommands.Ads or ServerCommands.Orders or ServerCommands.OrderLines
            or ServerCommands.MyOrders or ServerCommands.WaitForOrder or ServerCommands.Summary or ServerCommands.OrderChanges => true,
        _ => false,
    };

    // Commands answer a refusal with "0"; the customer number and the lists would take any text as data.
    private static bool AnswersStatus(string command) => command is not (ServerCommands.AddCustomer
        or ServerCommands.Products or ServerCommands.Campaigns or ServerCommands.Ads
        or ServerCommands.Orders or ServerCommands.OrderLines or ServerCommands.MyOrders or ServerCommands.WaitForOrder
        or ServerCommands.OrderChanges or ServerCommands.ProductLifetimes or ServerCommands.RefillsDue or "");

    /// <summary>
    /// AnswersStatus is true for any name it does not list, so an overlong unknown name would get a
    /// "0" as if a real command had refused. The length check sends it to the bare 400 instead.
    /// </summary>
    private static Task RefuseAsync(HttpContext context, string command, ILogger log, string problem)
    {
        // A command name over its limit names no command: refused as an unknown one.
        var status = AnswersStatus(command) && command.Length <= FieldLimits.MaxLength[FormFields.Command];
        LogCommand(log, command.Length == 0 ? "(none)" : Printable(command), status ? "0" : "400", problem);
        if (status)
        {
            return AnswerAsync(context, "0");
        }

        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        return Task.CompletedTask;
    }

    internal static Task AnswerAsync(HttpContext context, string text) => AnswerAsync(context, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Sends the whole answer in one write. The length is in bytes, not characters, which differ
    /// for Turkish letters: "ş" takes two in UTF-8. The status is left as the caller set it, so any
    /// other than 200 must be set before the call.
    /// </summary>
    internal static Task AnswerAsync(HttpContext context, byte[] body)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        // Straight into the response pipe: the product list is megabytes and is written on every start of every app.
        return context.Response.BodyWriter.WriteAsync(body, context.RequestAborted).AsTask();
    }

    // Unknown input is echoed into the log only as short, printable text.
    internal static string Printable(string value)
    {
        // Longer text is cut to 40 characters plus the ellipsis, 41 in all. Control characters,
        // line breaks among them, become '?', so the input cannot spread over several log lines.
        var cut = value.Length > 40 ? value[..40] + "…" : value;
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }

    /// <summary>
    /// Callers pass the command through Printable and replace the line endings of the message,
    /// which keeps each entry on one line.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Command} -> tried again on a fresh database connection after {Error}: {Message}")]
    private static partial void LogRetry(ILogger log, string command, string error, string message);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Command} -> failed: {Error}: {Message}")]
    private static partial void LogFailure(ILogger log, string command, string error, string message);

    /// <summary>
    /// The outcome is mostly the short answer the client got, and the detail says why. Endpoints
    /// outside this class log through it too, so their entries have the same form.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Command} -> {Outcome} ({Detail})")]
    internal static partial void LogCommand(ILogger log, string command, string outcome, string detail);

    // Lists and their 304s are counted each minute instead (AnswerCounts); one line each only when asked for.
    [LoggerMessage(Level = LogLevel.Debug, Message = "{Command} -> 304 (unchanged, {ETag})")]
    private static partial void LogUnchanged(ILogger log, string command, string etag);

    /// <summary>
    /// Bytes is the size of the plain list and Sent what went over the wire, so the two together
    /// show what the encoding saved; for a plain answer they are equal.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "{Command} -> list ({Rows} rows, {Bytes} bytes, sent {Encoding} {Sent} bytes)")]
    private static partial void LogList(ILogger log, string command, int rows, int bytes, string encoding, int sent);
}
