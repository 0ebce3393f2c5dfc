using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Seekwood.Game.Core;

/// <summary>
/// A text written into this comes out as one gzip member (deflate at level 9) whose deflating is
/// spread over the cores while the text is still being written. The text is kept in pieces of about
/// <see cref="PIECE"/> bytes; as soon as a piece is full it is deflated on a worker, on its own, and
/// ends on a sync flush (an empty stored block that ends on a byte boundary), so the pieces joined in
/// order are a single valid deflate stream that any inflater reads. A piece cannot refer back into
/// the one before it, which costs a few percent of size on a big record. A text of at most
/// <see cref="ONE_STREAM_UP_TO"/> bytes is deflated by <see cref="GZipStream"/> itself, byte for
/// byte as the record was always written. Where the pieces are cut depends only on the text, so the same text always gives the
/// same bytes, whatever the machine.
/// </summary>
internal sealed class GzipPieceWriter : IBufferWriter<byte>, IDisposable
{
    /// <summary>
    /// The size of a piece: small enough that a 5,000-entry record (about 140 KiB of text) spreads
    /// over eight cores, big enough that a piece deflates well on its own (about 11 % larger than one
    /// stream at that size; 32 KiB pieces were 5 % larger but left the save waiting on five of them).
    /// </summary>
    internal const int PIECE = 16 * 1024;

    /// <summary>
    /// A text of up to this many bytes is deflated in one stream, byte for byte as the record was
    /// always written: cut up, it would gain less than handing pieces to other cores costs.
    /// </summary>
    internal const int ONE_STREAM_UP_TO = 64 * 1024;

    private const int LEVEL = 9;

    /// <summary>The gzip header as this system's <see cref="GZipStream"/> writes it at level 9 (the system byte differs between systems).</summary>
    private static readonly byte[] HEADER = MakeHeader();

    private readonly List<Piece> _pieces = new();
    private Piece _current;
    private readonly Crc32 _crc = new();
    private long _length;
    private bool _finished;

    public GzipPieceWriter() => _current = NewPiece(PIECE);

    private sealed class Piece(byte[] a_text, int a_limit)
    {
        public byte[] text = a_text;
        /// <summary>How far this piece is filled: <see cref="PIECE"/>, or more for one value that is bigger on its own.</summary>
        public int limit = a_limit;
        public int length;
        public PooledBufferWriter? deflated;
        public Task? deflating;
        /// <summary>1 once a worker or the writer's own thread has taken the piece to deflate it.</summary>
        public int taken;

        public bool Take() => Interlocked.Exchange(ref taken, 1) == 0;
    }

    private Piece NewPiece(int a_limit)
    {
        var p = new Piece(ArrayPool<byte>.Shared.Rent(a_limit), a_limit);
        _pieces.Add(p);
        return p;
    }

    // ---- the text comes in ----

    public void Advance(int a_count)
    {
        if (a_count < 0 || _current.length + a_count > _current.limit) throw new ArgumentOutOfRangeException(nameof(a_count));
        _current.length += a_count;
    }

    public Memory<byte> GetMemory(int a_sizeHint = 0)
    {
        int room = Room(a_sizeHint); // may start a new piece: only then is the current one known
        return _current.text.AsMemory(_current.length, room);
    }

    public Span<byte> GetSpan(int a_sizeHint = 0)
    {
        int room = Room(a_sizeHint);
        return _current.text.AsSpan(_current.length, room);
    }

    /// <summary>
    /// How much the writer may fill in the current piece: up to the piece's size, so that it comes
    /// back when the piece is full. When what it asks for does not fit, the piece is handed over to
    /// be deflated and a new one is started.
    /// </summary>
    private int Room(int a_sizeHint)
    {
        if (_finished) throw new InvalidOperationException("the text is finished");
        int need = Math.Max(1, a_sizeHint);
        if (_current.limit - _current.length >= need) return _current.limit - _current.length;
        if (_current.length == 0)
        {
            // nothing in it yet: the same piece, big enough for this one value
            ArrayPool<byte>.Shared.Return(_current.text);
            _current.text = ArrayPool<byte>.Shared.Rent(need);
            _current.limit = need;
        }
        else
        {
            Hand(_current, a_last: false);
            _current = NewPiece(Math.Max(PIECE, need));
        }
        return _current.limit - _current.length;
    }

    /// <summary>
    /// A full piece: its checksum is taken here, in order, and it is deflated on a worker. A piece no
    /// worker has taken by the end is deflated by the writer's own thread (see <see cref="Finish"/>),
    /// so a busy machine makes the save no slower than deflating it all in one place.
    /// </summary>
    private void Hand(Piece a_piece, bool a_last)
    {
        _crc.Append(a_piece.text.AsSpan(0, a_piece.length));
        _length += a_piece.length;
        if (a_last) { a_piece.taken = 1; Deflate(a_piece, true); return; }
        // the first piece waits for the second: a text that ends in it is deflated in one stream
        if (_pieces.Count < 2) return;
        foreach (var p in _pieces)
            if (p.deflating == null && p != _current) Start(p);
        Start(a_piece);
    }

    private static void Start(Piece a_piece)
    {
        if (a_piece.deflating == null) a_piece.deflating = Task.Run(() => { if (a_piece.Take()) Deflate(a_piece, false); });
    }

    private static void Deflate(Piece a_piece, bool a_last)
    {
        var output = new PooledBufferWriter(a_piece.length / 4 + 64);
        a_piece.deflated = output;
        var stream = new BufferWriterStream(output);
        var deflate = new DeflateStream(stream, new ZLibCompressionOptions { CompressionLevel = LEVEL }, leaveOpen: true);
        try
        {
            deflate.Write(a_piece.text, 0, a_piece.length);
            if (a_last) return;
            // a sync flush ends the piece on a byte boundary without ending the stream; what the
            // deflater adds when it is closed (the final block) is not part of this piece
            deflate.Flush();
            stream.Stop();
        }
        finally { deflate.Dispose(); }
    }

    // ---- the gzip member goes out ----

    /// <summary>Writes the gzip member of everything written so far into <paramref name="a_output"/>; the writer takes no more text.</summary>
    public void Finish(IBufferWriter<byte> a_output)
    {
        if (_finished) throw new InvalidOperationException("already finished");
        _finished = true;
        long total = _length + _current.length;
        if (total <= ONE_STREAM_UP_TO)
        {
            // a short text (even if a big value made the writer start another piece):
            // deflated in one go, exactly what the record's writer always wrote
            var stream = new BufferWriterStream(a_output);
            using var gz = new GZipStream(stream, new ZLibCompressionOptions { CompressionLevel = LEVEL }, leaveOpen: true);
            foreach (var p in _pieces) gz.Write(p.text, 0, p.length);
            return;
        }
        Hand(_current, a_last: true);
        foreach (var p in _pieces)
            if (p.Take()) Deflate(p, false);
        WaitForPieces(a_throw: true);
        a_output.Write(HEADER);
        foreach (var p in _pieces) a_output.Write(p.deflated!.WrittenSpan);
        Span<byte> trailer = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(trailer, _crc.GetCurrentHashAsUInt32());
        BinaryPrimitives.WriteUInt32LittleEndian(trailer[4..], (uint)_length); // the size modulo 2^32, as gzip keeps it
        a_output.Write(trailer);
    }

    private void WaitForPieces(bool a_throw)
    {
        foreach (var p in _pieces)
        {
            if (p.deflating == null) continue;
            try { p.deflating.GetAwaiter().GetResult(); }
            catch when (!a_throw) { }
        }
    }

    public void Dispose()
    {
        // no piece goes back to the pool while a worker may still read it
        WaitForPieces(a_throw: false);
        foreach (var p in _pieces)
        {
            ArrayPool<byte>.Shared.Return(p.text);
            p.deflated?.Dispose();
        }
        _pieces.Clear();
        _finished = true;
    }

    private static byte[] MakeHeader()
    {
        // a stream that is never written to writes nothing at all, not even its header
        var one = new MemoryStream();
        using (var gz = new GZipStream(one, new ZLibCompressionOptions { CompressionLevel = LEVEL }, leaveOpen: true)) gz.WriteByte((byte)'{');
        return one.ToArray()[..10];
    }

    /// <summary>
    /// What the deflater writes into: the buffer, until <see cref="Stop"/>, after which anything
    /// more (the final block a closing deflater adds) is dropped.
    /// </summary>
    private sealed class BufferWriterStream(IBufferWriter<byte> a_output) : Stream
    {
        private bool _stopped;

        public void Stop() => _stopped = true;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] a_buffer, int a_offset, int a_count) => throw new NotSupportedException();
        public override long Seek(long a_offset, SeekOrigin a_origin) => throw new NotSupportedException();
        public override void SetLength(long a_value) => throw new NotSupportedException();
        public override void Write(byte[] a_buffer, int a_offset, int a_count) => Write(a_buffer.AsSpan(a_offset, a_count));

        public override void Write(ReadOnlySpan<byte> a_buffer)
        {
            if (!_stopped) a_output.Write(a_buffer);
        }
    }
}
