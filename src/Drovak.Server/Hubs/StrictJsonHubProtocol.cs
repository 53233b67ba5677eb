using System.Buffers;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Drovak.Server.Hubs;

/// <summary>
/// SignalR's JSON protocol, except that a message of a type it does not know is a protocol error. The stock
/// protocol skips such a message in silence, so a client sending only those would hold its connection open
/// forever without ever being answered or closed.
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

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);
}
