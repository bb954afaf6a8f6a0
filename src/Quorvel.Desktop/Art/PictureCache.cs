using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;

namespace Quorvel.Desktop.Art;

/// <summary>
/// Pictures painted once, kept in the data folder so a later start loads them instead of
/// painting them again. One folder per build of the program (its version and the build's own
/// id), so a picture painted by another build is never shown; older builds' folders are removed.
/// Each file carries its sizes and a hash of its bytes: a file that is short, damaged or of
/// another layout is ignored (and painted and written again). Files are written to a temporary
/// name and moved into place, so a start that stops half-way leaves no partial file under the
/// picture's name. Safe to use from several threads.
/// </summary>
public sealed class PictureCache
{
    private const uint Magic = 0x43495051; // "QPIC"
    private const int Layout = 2;
    private const int HeaderSize = 4 * 8 + 32;
    private const long MaxFileBytes = 64L << 20;
    private readonly Action<string>? warn;
    private int problems;

    /// <param name="warn">Takes a problem's line; called on whichever thread met it.</param>
    public PictureCache(string folder, Action<string>? warn = null)
    {
        Folder = folder;
        this.warn = warn;
    }

    /// <summary>The folder of this build's pictures.</summary>
    public string Folder { get; }

    /// <summary>Pictures found in the cache so far, and pictures written to it.</summary>
    public int Loaded => loaded;
    public int Written => written;
    private int loaded, written;

    /// <summary>The cache of this build under <paramref name="dataDirectory"/>/pictures.</summary>
    public static PictureCache ForBuild(string dataDirectory, Action<string>? warn = null) =>
        new(Path.Combine(dataDirectory, "pictures", BuildKey()), warn);

    /// <summary>The program's version and the id of this very build of its window code.</summary>
    public static string BuildKey()
    {
        var a = typeof(PictureCache).Assembly;
        var version = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString() ?? "0";
        var plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        var safe = new string(version.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_').ToArray());
        return $"{safe}-{a.ManifestModule.ModuleVersionId.ToString("N")[..16]}";
    }

    /// <summary>Removes the folders other builds left beside this one's.</summary>
    public void RemoveOtherBuilds()
    {
        try
        {
            var parent = Path.GetDirectoryName(Folder);
            if (parent is null || !Directory.Exists(parent)) return;
            foreach (var dir in Directory.EnumerateDirectories(parent))
                if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(Folder), StringComparison.Ordinal))
                    Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem($"Old pictures in {Path.GetDirectoryName(Folder)} could not be removed ({ex.Message})");
        }
    }

    /// <summary>The file a picture key is kept in; null for a key that is not a plain name.</summary>
    public string? PathOf(string key)
    {
        if (key.Length is 0 or > 80) return null;
        foreach (var c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '@' or '.')) return null;
        if (key.StartsWith('.')) return null;
        return Path.Combine(Folder, key + ".pic");
    }

    /// <summary>The kept picture, or null when there is none or it cannot be trusted.</summary>
    public PreparedPicture? TryLoad(string key)
    {
        var path = PathOf(key);
        if (path is null) return null;
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // No picture of the game comes near this; a larger file is not one of ours.
            if (info.Length > MaxFileBytes)
            {
                Problem($"The kept picture {path} is damaged; painting it again");
                return null;
            }
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem($"The kept picture {path} could not be read ({ex.Message}); painting it");
            return null;
        }
        var picture = Decode(file);
        if (picture is null)
        {
            Problem($"The kept picture {path} is damaged; painting it again");
            return null;
        }
        Interlocked.Increment(ref loaded);
        return picture;
    }

    /// <summary>Keeps a picture; a failure is logged once and otherwise ignored.</summary>
    public void Store(string key, PreparedPicture picture)
    {
        var path = PathOf(key);
        if (path is null) return;
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(Header(picture));
                f.Write(picture.Data);
            }
            File.Move(temp, path, overwrite: true);
            Interlocked.Increment(ref written);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            Problem($"The picture {key} could not be kept in {Folder} ({ex.Message})");
        }
    }

    private static byte[] Header(PreparedPicture p)
    {
        var h = new byte[HeaderSize];
        var s = h.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], Layout);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], p.Width);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], p.Height);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], p.Levels);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], p.SliceBorder);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], p.RoundByItself ? 1 : 0);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], p.Data.Length);
        SHA256.HashData(p.Data, s[32..]);
        return h;
    }

    /// <summary>The picture in a kept file's bytes; null unless every field and the hash agree.</summary>
    public static PreparedPicture? Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic || BinaryPrimitives.ReadInt32LittleEndian(file[4..]) != Layout) return null;
        var width = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(file[12..]);
        var levels = BinaryPrimitives.ReadInt32LittleEndian(file[16..]);
        var slice = BinaryPrimitives.ReadInt32LittleEndian(file[20..]);
        var flags = BinaryPrimitives.ReadInt32LittleEndian(file[24..]);
        var length = BinaryPrimitives.ReadInt32LittleEndian(file[28..]);
        var data = file[HeaderSize..];
        if (length != data.Length || slice < 0 || flags is not (0 or 1)) return null;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(data, hash);
        if (!hash.SequenceEqual(file.Slice(32, 32))) return null;
        return PreparedPicture.FromLevels(width, height, levels, slice, flags == 1, data);
    }

    // One line for the first few problems: a cache that cannot be used is no reason to fill the log.
    private void Problem(string text)
    {
        if (Interlocked.Increment(ref problems) <= 3) warn?.Invoke(text);
    }
}
