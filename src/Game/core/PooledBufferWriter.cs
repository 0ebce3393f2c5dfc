using System.Buffers;

namespace Seekwood.Game.Core;

/// <summary>
/// A growing byte buffer rented from the shared pool and given back on dispose, for text that is
/// made, used at once and dropped (a save's JSON): repeated saves reuse the same memory instead of
/// leaving a large array for the collector each time.
/// </summary>
internal sealed class PooledBufferWriter(int a_initialCapacity) : IBufferWriter<byte>, IDisposable
{
    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(256, a_initialCapacity));
    private int _written;

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _written);
    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, _written);

    public void Advance(int a_count)
    {
        if (a_count < 0 || _written + a_count > _buffer.Length) throw new ArgumentOutOfRangeException(nameof(a_count));
        _written += a_count;
    }

    public Memory<byte> GetMemory(int a_sizeHint = 0)
    {
        Ensure(a_sizeHint);
        return _buffer.AsMemory(_written);
    }

    public Span<byte> GetSpan(int a_sizeHint = 0)
    {
        Ensure(a_sizeHint);
        return _buffer.AsSpan(_written);
    }

    private void Ensure(int a_sizeHint)
    {
        int need = Math.Max(1, a_sizeHint);
        if (_buffer.Length - _written >= need) return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _written + need));
        _buffer.AsSpan(0, _written).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    public void Dispose()
    {
        var buffer = _buffer;
        _buffer = [];
        _written = 0;
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }
}
