using System.Buffers;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Drovak.Server.Hubs;

/// <summary>
/// SignalR's JSON protocol, except that a message of a type it does not know is a protocol error (the stock
/// protocol skips such a message in silence, so a client sending only those would hold its connection open
/// forever without ever being answered or closed), and that a refusal reaches the client in the server's own words.
/// </summary>
internal sealed class StrictJsonHubProtocol(IOptions<JsonHubProtocolOptions> options) : IHubProtocol
{
    private readonly JsonHubProtocol inner = new(options);

    public string Name => inner.Name;

    public int Version => inner.Version;

    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, out HubMessage message)
    {
        var before = input.Length;
        if (inner.TryParseMessage(ref input, binder, out var parsed))
        {
            message = parsed!;
            return true;
        }
        // A whole record was read and came to nothing: a message type this server does not speak.
        if (input.Length < before)
            throw new InvalidDataException("unknown message type");
        message = null!;
        return false;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(Refusal(message), output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(Refusal(message));

    // How the dispatcher words a method's HubException: "An unexpected error occurred invoking 'Hello' on the server.
    // HubException: InvalidRequest: version ... is not served here". A refused version or a paced ping is neither
    // unexpected nor the server's fault: the client gets the refusal alone.
    private const string UnexpectedError = "An unexpected error occurred invoking '";
    private const string HubExceptionMark = " HubException: ";

    private static HubMessage Refusal(HubMessage message)
    {
        if (message is not CompletionMessage { Error: { } error, InvocationId: { } id } completion || !error.StartsWith(UnexpectedError, StringComparison.Ordinal))
            return message;
        var cut = error.IndexOf(HubExceptionMark, StringComparison.Ordinal);
        if (cut < 0)
            return message;
        var refusal = CompletionMessage.WithError(id, error[(cut + HubExceptionMark.Length)..]);
        refusal.Headers = completion.Headers;
        return refusal;
    }
}
