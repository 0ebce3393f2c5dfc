namespace Seekwood.Game.Updates;

/// <summary>
/// One archive to fetch from the content server and its progress through download and unpacking.
/// The size is asked for with a HEAD request when the file is created; the answer arrives on the
/// main thread a frame or more later (<see cref="SizeKnown"/>), and a missing archive or a failing
/// server is settled then as <see cref="FileState.FILE_NOT_FOUND"/> or <see cref="FileState.SERVER_ERROR"/>.
/// </summary>
public sealed class DownloadFile
{
    public enum FileState
    {
        WAITING = 0,
        DOWNLOADING = 1,
        DOWNLOAD_READY = 2,
        DOWNLOAD_ERROR = 3,
        DECOMPRESSING = 4,
        DECOMPRESS_READY = 5,
        DECOMPRESS_ERROR = 6,
        DONE = 7,
        SERVER_ERROR = 8,
        FILE_NOT_FOUND = 9,
    }

    public string URL;
    public long Size = -1;
    public bool IsMandatory;
    public string TargetFile;
    public int UpdateVersion = -1;
    /// <summary>True once the HEAD answer has set <see cref="Size"/>.</summary>
    public bool SizeKnown { get; private set; }
    /// <summary>Why the last download or unpack failed ("" when it did not).</summary>
    public string Error { get => Volatile.Read(ref _error); set => Volatile.Write(ref _error, value ?? ""); }

    private readonly UpdateServer? _server;
    private int _state = (int)FileState.WAITING;
    private long _decompressedSize;
    private string _error = "";

    /// <summary>
    /// Written by the unpacking worker as its very last step; the main thread acts on it, so it is
    /// published with a full fence after everything else the worker wrote.
    /// </summary>
    public FileState State
    {
        get => (FileState)Volatile.Read(ref _state);
        set => Interlocked.Exchange(ref _state, (int)value);
    }

    /// <summary>The archive's byte size when unpacking starts: the denominator of the unpack progress.</summary>
    public long DecompressedSize
    {
        get => Interlocked.Read(ref _decompressedSize);
        set => Interlocked.Exchange(ref _decompressedSize, value);
    }

    /// <summary>
    /// A file on the update scene's server (<see cref="UpdateHandler.Inst"/>); <paramref name="a_server"/>
    /// names another one. <paramref name="a_onSized"/> runs on the main thread once the size is known.
    /// </summary>
    public DownloadFile(string a_url, string a_targetFile, bool a_isMandatory, UpdateServer? a_server = null, Action<DownloadFile>? a_onSized = null)
    {
        UpdateVersion = -1;
        State = FileState.WAITING;
        URL = a_url;
        TargetFile = a_targetFile;
        IsMandatory = a_isMandatory;
        _server = a_server ?? UpdateHandler.Inst?.Server;
        if (_server == null)
        {
            // no server to ask: the same outcome as a server that does not answer
            Settle(-1);
            a_onSized?.Invoke(this);
            return;
        }
        _server.GetFileSizeForDownload(a_url, a_size =>
        {
            Settle(a_size);
            a_onSized?.Invoke(this);
        });
    }

    private void Settle(long a_size)
    {
        Size = a_size;
        SizeKnown = true;
        if (Size == 0) State = FileState.FILE_NOT_FOUND;
        else if (Size == -1) State = FileState.SERVER_ERROR;
        if (UpdateHandler.Inst != null) UpdateHandler.Inst.HasInternet = Size >= 0;
    }

    /// <summary>Starts fetching the archive on the server that sized it.</summary>
    public void Download()
    {
        var server = _server ?? UpdateHandler.Inst?.Server;
        if (server == null) { State = FileState.DOWNLOAD_ERROR; Error = "no update server"; return; }
        server.Download(this);
    }

    public override string ToString() => $"DownloadFile({URL}, {State}, {Size} bytes)";
}
