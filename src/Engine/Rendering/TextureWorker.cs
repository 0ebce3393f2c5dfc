namespace Seekwood.Engine;

/// <summary>
/// Pictures read and decoded on a worker thread and handed over on the main thread, at the start
/// of a later frame. Decoding a PNG takes milliseconds; a screen that asks for many pictures
/// would otherwise pay for them in its frames. The pixels the device gets are made on the worker
/// as well; the texture is uploaded on its first draw, which is on the main thread like every draw.
/// </summary>
public static class TextureWorker
{
    /// <summary>
    /// Reads and decodes <paramref name="a_path"/> on a worker; <paramref name="a_done"/> then runs
    /// on the main thread with the picture, or with null and the reason when the file is missing
    /// or is not a picture. Work still on its way when the engine is reset is dropped.
    /// </summary>
    public static void Load(string a_path, string a_name, Action<Texture2D?, string?> a_done)
    {
        int epoch = MainThread.Epoch;
        _ = Task.Run(() =>
        {
            var tex = Decode(a_path, a_name, out string? error);
            MainThread.Post(() => a_done(tex, error), epoch);
        });
    }

    /// <summary>
    /// Reads, decodes and prepares one picture for its upload, on whatever thread calls it (a worker):
    /// null and the reason when the file is missing or is not a picture.
    /// </summary>
    public static Texture2D? Decode(string a_path, string a_name, out string? a_error)
    {
        a_error = null;
        try
        {
            var tex = Texture2D.Decode(File.ReadAllBytes(a_path), Path.GetExtension(a_path), a_name);
            tex.wrapMode = TextureWrapMode.Clamp;
            // edges bled (and mipmaps for a large one) here too: its first draw only uploads
            tex.PrepareUpload();
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            a_error = e is FileNotFoundException or DirectoryNotFoundException ? "missing" : e.Message;
            return null;
        }
    }
}
