using System.Globalization;

namespace Janken.Engine.Audio;

/// <summary>
/// The clips of one runtime, read from the content folder by a path relative to it and kept for reuse.
/// A file that is missing, unsafe to read or broken gives one warning naming it and plays silent.
/// </summary>
public sealed class AudioClips
{
    /// <summary>Prefix of every message the audio code writes to the log.</summary>
    public const string LogTag = "[Audio] ";

    /// <summary>
    /// Ogg files from this size on (music) are decoded after every shorter clip asked for; WAV files, which
    /// hold about eight times the bytes for the same length and need no decoding, from eight times it.
    /// </summary>
    private const long LongFileBytes = 128 * 1024;

    /// <summary>Files larger than this are not read: no clip of the game comes near it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    // Decoded clips never change, so every runtime of the process shares them (tests make many runtimes).
    // Keyed by path, length and write time in one string: a reference-type key keeps the dictionary's code
    // precompiled, where a tuple key had it compiled at the first clip.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> decoded = new(StringComparer.Ordinal);

    private readonly Dictionary<string, AudioClip> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Decoding> pending = new(StringComparer.Ordinal);

    // Prefetched clips waiting for a background decoder, kept so the next one is at the end (see Prefetch
    // for the order): music starts silent until its clip arrives, while a voice or a click is waited for.
    // At most two decoders, not a thread per clip: a dozen at once starved the thread that steps the
    // runtime at the start.
    private static readonly int MaxDecoders = Math.Clamp(Environment.ProcessorCount / 4, 1, 2);
    private readonly List<Decoding> queue = new();
    private int decoders;
    private long asked;
    private readonly List<string> finished = new();
    private readonly Log log;

    internal AudioClips(Log log)
    {
        this.log = log;
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "Content");
    }

    /// <summary>The folder clip paths are relative to (default: "Content" beside the program).</summary>
    public string ContentRoot { get; set; }

    /// <summary>Clips read or added so far.</summary>
    public int Count => loaded.Count;

    /// <summary>
    /// The clip at <paramref name="path"/> (relative to <see cref="ContentRoot"/>, "/" or "\" between folders),
    /// read on first use (or waited for, when <see cref="Prefetch"/> is decoding it). Never throws: a clip that
    /// cannot be read is logged once and stays silent.
    /// </summary>
    public AudioClip Load(string path)
    {
        if (loaded.TryGetValue(path, out var clip))
        {
            return clip;
        }

        if (pending.Remove(path, out var decoding))
        {
            // Not started yet: read here rather than wait behind the clips queued before it.
            var (done, failure) = decoding.Run() ? decoding.Result : decoding.Wait();
            Keep(path, done, failure);
            return done;
        }

        var (read, problem) = Read(ContentRoot, path);
        Keep(path, read, problem);
        return read;
    }

    /// <summary>The clip when it is read (a prefetched one as soon as its decoding is done); false while it is not.</summary>
    public bool TryGetLoaded(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AudioClip? clip)
    {
        if (loaded.TryGetValue(path, out clip))
        {
            return true;
        }

        if (pending.TryGetValue(path, out var decoding) && decoding.IsCompleted)
        {
            clip = Load(path);
            return true;
        }

        return false;
    }

    /// <summary>Whether <paramref name="path"/> is being decoded by <see cref="Prefetch"/>.</summary>
    public bool IsPending(string path) => pending.ContainsKey(path);

    /// <summary>Whether any prefetched clip is still being decoded or not yet taken in by the mixer.</summary>
    public bool AnyPending => pending.Count > 0;

    /// <summary>
    /// Starts decoding every clip of <paramref name="paths"/> not read yet on the thread pool, so that a scene's
    /// music and voices are ready when first played and the scene's load does not wait for them. A file that is
    /// missing or unsafe to read is warned about at once; one that turns out broken, when its decoding ends.
    /// Clips are decoded in the order asked for, long files (music) last; <paramref name="soon"/> puts these
    /// ahead of every clip still waiting (a story's voices, the first of which plays on its first page).
    /// </summary>
    public void Prefetch(IReadOnlyList<string> paths, bool soon = false)
    {
        var root = ContentRoot;
        for (var i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            if (loaded.ContainsKey(path) || pending.ContainsKey(path))
            {
                continue;
            }

            var problem = Resolve(root, path, out var full);
            if (problem is null && !File.Exists(full))
            {
                problem = "the file does not exist";
            }

            if (problem is not null)
            {
                Keep(path, AudioClip.Silent(path), problem);
                continue;
            }

            var order = ++asked + (soon ? -(1L << 41) : IsLong(full) ? 1L << 40 : 0L);
            var decoding = new Decoding(root, path, order);
            pending[path] = decoding;
            Enqueue(decoding);
        }
    }

    private static bool IsLong(string full)
        => new FileInfo(full).Length >= (full.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? 8 * LongFileBytes : LongFileBytes);

    private void Enqueue(Decoding decoding)
    {
        lock (queue)
        {
            var at = queue.Count;
            while (at > 0 && queue[at - 1].Order < decoding.Order)
            {
                at--;
            }

            queue.Insert(at, decoding);
            if (decoders >= MaxDecoders)
            {
                return;
            }

            decoders++;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static clips => clips.DecodeQueued(), this, preferLocal: false);
    }

    // The background decoder: runs until the queue is empty. A clip taken by Load meanwhile is skipped.
    private void DecodeQueued()
    {
        while (true)
        {
            Decoding next;
            lock (queue)
            {
                if (queue.Count == 0)
                {
                    decoders--;
                    return;
                }

                next = queue[^1];
                queue.RemoveAt(queue.Count - 1);
            }

            next.Run();
        }
    }

    /// <summary>
    /// Waits for every clip <see cref="Prefetch"/> is still decoding and takes them in, so that from here on the
    /// clips held do not depend on how fast the thread pool was (a loading screen's end, a memory measurement).
    /// </summary>
    public void FinishPrefetches()
    {
        finished.Clear();
        finished.AddRange(pending.Keys);
        for (var i = 0; i < finished.Count; i++)
        {
            Load(finished[i]);
        }
    }

    /// <summary>Takes in the clips whose decoding has ended (their warnings too); the mixer calls it each frame.</summary>
    internal void CollectFinished()
    {
        if (pending.Count == 0)
        {
            return;
        }

        finished.Clear();
        foreach (var (path, decoding) in pending)
        {
            if (decoding.IsCompleted)
            {
                finished.Add(path);
            }
        }

        for (var i = 0; i < finished.Count; i++)
        {
            Load(finished[i]);
        }
    }

    /// <summary>Makes <paramref name="clip"/> the one <see cref="Load"/> gives for <paramref name="path"/> (clips made by code).</summary>
    public void Add(string path, AudioClip clip) => loaded[path] = clip;

    /// <summary>Whether a file is there for <paramref name="path"/>, without reading it (for checks).</summary>
    public bool Exists(string path) => FileExists(ContentRoot, path);

    /// <summary>Whether <paramref name="path"/> names a file inside <paramref name="contentRoot"/> that is there.</summary>
    public static bool FileExists(string contentRoot, string path) => Resolve(contentRoot, path, out var full) is null && File.Exists(full);

    /// <summary>Forgets every clip read; the next load reads the files again.</summary>
    public void Clear() => loaded.Clear();

    private void Keep(string path, AudioClip clip, string? problem)
    {
        if (problem is not null)
        {
            log.Warning($"{LogTag}cannot play '{path}': {problem}; it stays silent.");
        }

        loaded[path] = clip;
    }

    // Safe on any thread: touches only the files and the process-wide cache.
    private static (AudioClip Clip, string? Problem) Read(string contentRoot, string path)
    {
        var problem = Resolve(contentRoot, path, out var full);
        if (problem is null)
        {
            try
            {
                var info = new FileInfo(full);
                if (!info.Exists)
                {
                    problem = "the file does not exist";
                }
                else if (info.Length > MaxFileBytes)
                {
                    problem = $"the file is {info.Length} bytes, more than {MaxFileBytes}";
                }
                else
                {
                    var key = string.Create(CultureInfo.InvariantCulture, $"{full}|{info.Length}|{info.LastWriteTimeUtc.Ticks}");
                    if (!decoded.TryGetValue(key, out var clip))
                    {
                        clip = Decode(path, File.ReadAllBytes(full));
                        decoded.TryAdd(key, clip);
                    }

                    return (clip, null);
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                problem = ex.Message;
            }
        }

        return (AudioClip.Silent(path), problem);
    }

    /// <summary>One prefetched clip: read once, by the background decoder or by the first <see cref="Load"/> that needs it.</summary>
    private sealed class Decoding(string root, string path, long order)
    {
        private const int Waiting = 0, Taken = 1, Done = 2;
        private int state;

        /// <summary>Lower decodes sooner.</summary>
        public long Order { get; } = order;

        public (AudioClip Clip, string? Problem) Result { get; private set; }

        public bool IsCompleted => Volatile.Read(ref state) == Done;

        /// <summary>Reads the clip on this thread unless another thread took it first; true when this one did.</summary>
        public bool Run()
        {
            if (Interlocked.CompareExchange(ref state, Taken, Waiting) != Waiting)
            {
                return false;
            }

            try
            {
                Result = Read(root, path);
            }
            catch (Exception ex)
            {
                // Read catches all but running out of memory; even then nobody may wait for ever.
                Result = (AudioClip.Silent(path), ex.Message);
            }

            lock (this)
            {
                Volatile.Write(ref state, Done);
                Monitor.PulseAll(this);
            }

            return true;
        }

        /// <summary>Waits until the thread that took the clip has read it.</summary>
        public (AudioClip Clip, string? Problem) Wait()
        {
            lock (this)
            {
                while (Volatile.Read(ref state) != Done)
                {
                    Monitor.Wait(this);
                }
            }

            return Result;
        }
    }

    /// <summary>Decodes WAV or Ogg Vorbis bytes (told apart by their first bytes) into a clip at the mixer's rate.</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        (float[] Samples, int Channels, int SampleRate) decoded;
        if (WavDecoder.Recognises(data))
        {
            decoded = WavDecoder.Decode(data);
        }
        else if (OggDecoder.Recognises(data))
        {
            decoded = OggDecoder.Decode(data);
        }
        else
        {
            throw new InvalidDataException("neither a WAV nor an Ogg Vorbis file");
        }

        var samples = Resampler.ToMixerRateOwned(decoded.Samples, decoded.Channels, decoded.SampleRate);
        return new AudioClip(name, decoded.Channels, samples, decoded.SampleRate);
    }

    // Paths come from story files and scenes: keep them inside the content folder.
    private static string? Resolve(string contentRoot, string path, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrWhiteSpace(path))
        {
            return "the path is empty";
        }

        if (Path.IsPathRooted(path) || path.Contains(':'))
        {
            return "the path must be relative to the content folder";
        }

        var root = Path.GetFullPath(contentRoot);
        full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/')));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? null : "the path leads outside the content folder";
    }
}
