namespace Seekwood.Game.Data;

/// <summary>
/// A data file is not what its reader needs: a closing tag with nothing open, a path index that
/// is no index or lies outside its list, a required value missing or malformed. The one failure
/// type of the data layer; readers catch it and treat the file as missing, so the player is sent
/// to a content reload instead of the game crashing.
/// </summary>
public sealed class DamagedDataException : Exception
{
    /// <summary>The file that failed, when the reader knows it ("" otherwise).</summary>
    public string fileName { get; }

    public DamagedDataException(string a_message, string a_fileName = "", Exception? a_inner = null)
        : base(a_fileName.Length > 0 ? a_fileName + ": " + a_message : a_message, a_inner)
    {
        fileName = a_fileName;
    }

    /// <summary>The same fault, now naming the file it came from.</summary>
    public DamagedDataException InFile(string a_fileName) =>
        fileName.Length > 0 ? this : new DamagedDataException(Message, a_fileName, this);
}
