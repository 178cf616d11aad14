using System.Globalization;

namespace ZrUpdate;

/// <summary>One row of a resource file list: the resource name, its CRC-32 text, size and SHA-256.</summary>
[Serializable]
public class ResourceFile
{
    /// <summary>Row number of the list's producer; carried, never interpreted.</summary>
    public int id;
    public string fileName = "";
    public string crc = "";
    public long size;
    /// <summary>SHA-256 of the file's bytes, lower-case hex; checked with size and CRC before a download is moved into place.</summary>
    public string sha256 = "";

    public ResourceFile() { }

    /// <summary>A row made from a folder scan: no id, no size.</summary>
    public ResourceFile(string fileName, string crc)
    {
        this.fileName = fileName;
        this.crc = crc;
    }

    /// <summary>From "id|fileName|crc|size".</summary>
    public ResourceFile(string row)
    {
        var parts = row.Split('|');
        if (parts.Length < 4) throw new FormatException($"A file row has four fields separated by '|': {row}");
        id = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        fileName = parts[1];
        crc = parts[2];
        size = long.Parse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "id:{0},fileName:{1},crc:{2},size:{3}", id, fileName, crc, size);
}
