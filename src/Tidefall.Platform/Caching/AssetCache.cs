using System.Security.Cryptography;
using System.Text;

namespace Tidefall.Platform.Caching;

/// <summary>
/// Files of data that is slow to make and always made the same way from the same code (painted atlases, synthesised
/// sounds), kept between runs in one folder. Each file carries the key of what made it (for example the game
/// assembly's version id), its payload's length and a SHA-256 of the payload; a file with another key (stale), a
/// wrong length or a wrong checksum (damaged) is made again and replaced. Files are written to a temporary name
/// and renamed, so a crash or a second copy of the game never leaves a half-written file under the real name.
/// The cache never stops a start: when the folder cannot be read or written, the data is simply made.
/// </summary>
public sealed class AssetCache
{
    static readonly byte[] Magic = "TFCACHE1"u8.ToArray();

    readonly Action<string>? _report;
    readonly List<Task> _writes = new();

    public AssetCache(string folder, string key, Action<string>? report = null)
    {
        this.folder = folder;
        this.key = key;
        _report = report;
    }

    public string folder { get; }
    public string key { get; }

    /// <summary>
    /// The cache folder of an application: <c>$XDG_CACHE_HOME/<paramref name="app"/></c> when that variable holds an
    /// absolute path (a relative one is ignored, as the XDG rules say), else <c>~/.cache/<paramref name="app"/></c>;
    /// null when there is no home folder either.
    /// </summary>
    public static string? DefaultFolder(string app) =>
        DefaultFolder(app, Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <inheritdoc cref="DefaultFolder(string)"/>
    public static string? DefaultFolder(string app, string? xdgCacheHome, string? home)
    {
        if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathFullyQualified(xdgCacheHome)) return Path.Combine(xdgCacheHome, app);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", app);
    }

    /// <summary>How the last <see cref="GetOrMake{T}"/> of a name went.</summary>
    public enum Outcome { Read, MadeMissing, MadeStale, MadeDamaged }

    /// <summary>
    /// The cached value of <paramref name="name"/> when its file is present, current and whole; otherwise
    /// <paramref name="make"/>'s value, which is then stored for the next run on a background thread (the value is
    /// returned at once; <see cref="WaitForWrites"/> before the process ends).
    /// </summary>
    public T GetOrMake<T>(string name, Func<T> make, Func<Stream, T> read, Action<T, Stream> write) =>
        GetOrMake(name, make, read, write, out _);

    /// <inheritdoc cref="GetOrMake{T}(string, Func{T}, Func{Stream, T}, Action{T, Stream})"/>
    public T GetOrMake<T>(string name, Func<T> make, Func<Stream, T> read, Action<T, Stream> write, out Outcome outcome)
    {
        var path = PathOf(name);
        outcome = TryRead(path, read, out var value);
        if (outcome == Outcome.Read) return value!;
        value = make();
        var made = value;
        lock (_writes) _writes.Add(Task.Run(() => Store(path, made, write)));
        return value;
    }

    /// <summary>Waits until every file this cache began writing is on disk (or has failed, which is reported).</summary>
    public void WaitForWrites()
    {
        Task[] pending;
        lock (_writes) pending = _writes.ToArray();
        Task.WaitAll(pending);
    }

    string PathOf(string name) => Path.Combine(folder, name + ".cache");

    Outcome TryRead<T>(string path, Func<Stream, T> read, out T? value)
    {
        value = default;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return Outcome.MadeMissing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _report?.Invoke($"The cached file {path} could not be read ({e.Message}); it is made again.");
            return Outcome.MadeDamaged;
        }
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var header = Magic.Length + 4 + keyBytes.Length + 8 + 32;
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return Damaged(path, "not a cache file");
        var keyLength = BitConverter.ToInt32(bytes, Magic.Length);
        if (keyLength != keyBytes.Length || bytes.Length < header ||
            !bytes.AsSpan(Magic.Length + 4, keyLength).SequenceEqual(keyBytes))
            return Outcome.MadeStale;
        var payloadLength = BitConverter.ToInt64(bytes, Magic.Length + 4 + keyLength);
        if (payloadLength != bytes.Length - header) return Damaged(path, "its length is wrong");
        var payload = bytes.AsMemory(header);
        if (!SHA256.HashData(payload.Span).AsSpan().SequenceEqual(bytes.AsSpan(header - 32, 32))) return Damaged(path, "its checksum is wrong");
        try
        {
            using var stream = new MemoryStream(bytes, header, bytes.Length - header, writable: false);
            value = read(stream);
            return Outcome.Read;
        }
        // A payload that passes its checksum was written by this build, so a reader that fails on it is a fault of
        // the stored form; the start still goes on with freshly made data.
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or ArgumentException or
                                      OverflowException or IndexOutOfRangeException)
        {
            return Damaged(path, e.Message);
        }
    }

    /// <summary>
    /// Deletes temporary files of <paramref name="path"/> that a run which stopped mid-write left behind; a recent one
    /// may belong to another copy of the game still writing, so only those older than an hour go.
    /// </summary>
    static void RemoveAbandonedTemporaries(string path)
    {
        foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*.tmp"))
        {
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(old) > TimeSpan.FromHours(1)) File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    Outcome Damaged(string path, string why)
    {
        _report?.Invoke($"The cached file {path} is damaged ({why}); it is made again.");
        return Outcome.MadeDamaged;
    }

    void Store<T>(string path, T value, Action<T, Stream> write)
    {
        string? temp = null;
        try
        {
            using var payload = new MemoryStream();
            write(value, payload);
            var keyBytes = Encoding.UTF8.GetBytes(key);
            Directory.CreateDirectory(folder);
            RemoveAbandonedTemporaries(path);
            temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(Magic);
                file.Write(BitConverter.GetBytes(keyBytes.Length));
                file.Write(keyBytes);
                file.Write(BitConverter.GetBytes(payload.Length));
                file.Write(SHA256.HashData(payload.GetBuffer().AsSpan(0, (int)payload.Length)));
                file.Write(payload.GetBuffer(), 0, (int)payload.Length);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            _report?.Invoke($"The cache file {path} could not be written ({e.Message}); the next start makes it again.");
        }
        finally
        {
            if (temp is not null) try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
