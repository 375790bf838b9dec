using Microsoft.AspNetCore.Http.Features;

namespace ORVEN.Web;

/// <summary>
/// A tab's connection, once upgraded, with the bytes it brings counted by the second. The socket
/// answers pings and skips empty frames on its own, so a flood of them never reaches the tab's
/// allowance of messages; past <see cref="MAX_PER_SECOND"/> the connection is ended as a flood.
/// </summary>
public sealed class TabBytes(Stream inInner) : Stream
{
    /// <summary>
    /// Nearly four times what the page's longest messages (a text's 66 bytes and the frame's 6 around
    /// them) take at the tab's whole allowance, which no person comes near.
    /// </summary>
    public const int MAX_PER_SECOND = 64 << 10;

    private const string ITEM = "ORVEN.TabBytes";

    private long m_WindowStart = Environment.TickCount64;
    private long m_InWindow;

    /// <summary>Whether the connection was ended for bringing too much.</summary>
    public bool Flooded { get; private set; }

    /// <summary>The counted connection of a tab's request, once its socket is open; null before.</summary>
    public static TabBytes? Of(HttpContext inContext) => inContext.Items.TryGetValue(ITEM, out object? bytes) ? bytes as TabBytes : null;

    /// <summary>A middleware that counts what every upgraded connection brings.</summary>
    public static Task Count(HttpContext inContext, RequestDelegate inNext)
    {
        if (inContext.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true } upgrade)
            inContext.Features.Set<IHttpUpgradeFeature>(new CountedUpgrade(upgrade, inContext));
        return inNext(inContext);
    }

    private void Counted(int inBytes)
    {
        long now = Environment.TickCount64;
        if (now - m_WindowStart >= 1000)
        {
            m_WindowStart = now;
            m_InWindow = 0;
        }
        m_InWindow += inBytes;
        if (m_InWindow > MAX_PER_SECOND)
        {
            Flooded = true;
            throw new IOException("too many bytes");
        }
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> outBuffer, CancellationToken inCancel = default)
    {
        int n = await inInner.ReadAsync(outBuffer, inCancel);
        Counted(n);
        return n;
    }

    public override Task<int> ReadAsync(byte[] outBuffer, int inOffset, int inCount, CancellationToken inCancel) =>
        ReadAsync(outBuffer.AsMemory(inOffset, inCount), inCancel).AsTask();

    public override int Read(byte[] outBuffer, int inOffset, int inCount)
    {
        int n = inInner.Read(outBuffer, inOffset, inCount);
        Counted(n);
        return n;
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> inBuffer, CancellationToken inCancel = default) => inInner.WriteAsync(inBuffer, inCancel);

    public override Task WriteAsync(byte[] inBuffer, int inOffset, int inCount, CancellationToken inCancel) => inInner.WriteAsync(inBuffer, inOffset, inCount, inCancel);

    public override void Write(byte[] inBuffer, int inOffset, int inCount) => inInner.Write(inBuffer, inOffset, inCount);

    public override Task FlushAsync(CancellationToken inCancel) => inInner.FlushAsync(inCancel);

    public override void Flush() => inInner.Flush();

    public override bool CanRead => inInner.CanRead;

    public override bool CanWrite => inInner.CanWrite;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long inOffset, SeekOrigin inOrigin) => throw new NotSupportedException();

    public override void SetLength(long inLength) => throw new NotSupportedException();

    protected override void Dispose(bool inDisposing)
    {
        if (inDisposing)
            inInner.Dispose();
        base.Dispose(inDisposing);
    }

    public override ValueTask DisposeAsync() => inInner.DisposeAsync();

    private sealed class CountedUpgrade(IHttpUpgradeFeature inInner, HttpContext inContext) : IHttpUpgradeFeature
    {
        public bool IsUpgradableRequest => inInner.IsUpgradableRequest;

        public async Task<Stream> UpgradeAsync()
        {
            var counted = new TabBytes(await inInner.UpgradeAsync());
            inContext.Items[ITEM] = counted;
            return counted;
        }
    }
}
