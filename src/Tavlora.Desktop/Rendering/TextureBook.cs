using Raylib_cs;
using Tavlora.Desktop.Painting;
using Tavlora.Game.Platform;
using Image = Raylib_cs.Image;

namespace Tavlora.Desktop.Rendering;

/// <summary>GPU textures of the painted art by key, and of pictures that arrive as encoded bytes.</summary>
public sealed class TextureBook : IDisposable
{
    private readonly Dictionary<string, Texture2D> _byKey = new();
    // By the encoded bytes: several pictures (each with its own stand-in) may share one download.
    private readonly Dictionary<byte[], Texture2D?> _byBytes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reportedMissing = new();
    private readonly ILog _log;

    public TextureBook(ILog log) => _log = log;

    public int Count => _byKey.Count;

    /// <summary>The painted pictures on the GPU with their sizes in pixels (for the frame bench's memory account).</summary>
    internal IEnumerable<(string Key, int Width, int Height)> Sizes => _byKey.Select(p => (p.Key, p.Value.Width, p.Value.Height));

    // Pictures being painted behind the first frames: each is made once, by a painter thread or, when a
    // screen needs it first, right here on the drawing thread.
    private readonly Dictionary<string, Job> _painting = new();
    private readonly object _paintingGate = new();
    private List<Job> _order = new();

    // The painters keep at most this many pictures waiting for the GPU, and paint into the buffers of
    // pictures already uploaded: the art's pixels never all sit in memory at once beside their textures.
    private const int AheadOfUpload = 6;
    private readonly SemaphoreSlim _ahead = new(AheadOfUpload);
    private readonly CanvasBuffers _buffers = new();
    private readonly CancellationTokenSource _closing = new();

    private sealed class Job
    {
        public Job(Func<Canvas> paint) => Picture = new Lazy<Canvas>(() => ArtBook.Paint(paint), LazyThreadSafetyMode.ExecutionAndPublication);
        /// <summary>Dropped once on the GPU, so the pixels are not kept by the job.</summary>
        public Lazy<Canvas>? Picture;
        /// <summary>A painter thread took a place ahead of the upload for it.</summary>
        public bool HoldsPlace;
        /// <summary>Painted on another thread since a screen asked for it; drawn once it is done.</summary>
        public bool Asked;
    }

    // Pictures painted only once a screen asks for them (drawing thread): on another thread, so the frame
    // that asks is not held up; the picture shows from the frame after it is done (a few frames later).
    private readonly Dictionary<string, Func<Canvas>> _onDemand = new();

    /// <summary>
    /// Names the pictures to come and how each is painted; none is painted yet. Those <paramref name="onDemand"/>
    /// picks are left out of the painting behind the first frames and painted at their first use.
    /// </summary>
    public void Register(IEnumerable<(string Key, Func<Canvas> Paint)> jobs, Func<string, bool>? onDemand = null)
    {
        var all = jobs.ToList();
        foreach (var (key, paint) in all) if (onDemand?.Invoke(key) == true) _onDemand[key] = paint;
        var list = all.Where(j => !_onDemand.ContainsKey(j.Key)).Select(j => (j.Key, Job: new Job(j.Paint))).ToList();
        lock (_paintingGate) foreach (var (key, job) in list) _painting[key] = job;
        _order = list.Select(j => j.Job).ToList();
    }

    /// <summary>Paints the first <paramref name="count"/> registered pictures, one after the other (any thread).</summary>
    public void PaintFirst(int count)
    {
        foreach (var job in _order.Take(count)) _ = job.Picture?.Value;
    }

    /// <summary>Paints the registered pictures not made yet, in their order, on other threads; they reach the GPU through <see cref="UploadPainted"/>.</summary>
    public Task PaintInBackground()
    {
        var order = _order;
        _order = new();
        var cancel = _closing.Token;
        return Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1), CancellationToken = cancel },
                    job => PaintAhead(job, cancel));
            }
            catch (Exception e) when (cancel.IsCancellationRequested && e is OperationCanceledException or AggregateException)
            {
                // The window closed before the art was finished.
            }
        });
    }

    private void PaintAhead(Job job, CancellationToken cancel)
    {
        _ahead.Wait(cancel);
        Lazy<Canvas>? picture;
        lock (_paintingGate)
        {
            picture = job.Picture;
            if (picture == null || picture.IsValueCreated) picture = null;
            else job.HoldsPlace = true;
        }
        if (picture == null)
        {
            _ahead.Release();
            return;
        }
        Canvas.Buffers = _buffers;
        try { _ = picture.Value; }
        finally { Canvas.Buffers = null; }
    }

    /// <summary>Pictures still on their way to the GPU.</summary>
    public int Pending { get { lock (_paintingGate) return _painting.Count; } }

    /// <summary>Moves up to <paramref name="max"/> finished pictures to the GPU (drawing thread); the number moved.</summary>
    public int UploadPainted(int max)
    {
        List<(string, Job)> ready;
        lock (_paintingGate) ready = _painting.Where(p => p.Value.Picture is { IsValueCreated: true }).Take(max).Select(p => (p.Key, p.Value)).ToList();
        foreach (var (key, job) in ready) Take(key, job);
        return ready.Count;
    }

    private void Take(string key, Job job)
    {
        var picture = job.Picture;
        if (picture == null) return;
        var cv = picture.Value;
        Add(key, cv);
        bool heldPlace, last;
        lock (_paintingGate)
        {
            _painting.Remove(key);
            job.Picture = null;
            heldPlace = job.HoldsPlace;
            job.HoldsPlace = false;
            last = _painting.Count == 0;
        }
        // Its pixels are on the GPU now: a painter may paint the next picture of that size into them.
        if (last) _buffers.Clear();
        else _buffers.Give(cv.GiveUpPixels());
        if (heldPlace) _ahead.Release();
    }

    public unsafe void Add(string key, Canvas cv)
    {
        fixed (byte* p = cv.Pixels)
        {
            var img = new Image { Data = p, Width = cv.Width, Height = cv.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = UploadWithMipmaps(img);
            _byKey[key] = tex;
        }
    }

    /// <summary>The texture of a picture; false (and one log line per key) when there is none.</summary>
    public bool TryGet(Picture? pic, out Texture2D tex)
    {
        tex = default;
        if (pic == null) return false;
        if (pic.Bytes != null) return TryGetEncoded(pic, out tex);
        if (_byKey.TryGetValue(pic.Key, out tex)) return true;
        Job? waiting;
        lock (_paintingGate) _painting.TryGetValue(pic.Key, out waiting);
        if (waiting is { Asked: true }) return false;
        if (waiting != null)
        {
            if (waiting.Picture is { IsValueCreated: false }) _log.Debug($"art: '{pic.Key}' painted on the spot");
            Take(pic.Key, waiting);
            return _byKey.TryGetValue(pic.Key, out tex);
        }
        if (_onDemand.Remove(pic.Key, out var paint))
        {
            PaintAsked(pic.Key, paint);
            return false;
        }
        if (_reportedMissing.Add(pic.Key)) _log.Warn($"no art for picture key '{pic.Key}'");
        return false;
    }

    private void PaintAsked(string key, Func<Canvas> paint)
    {
        var job = new Job(paint) { Asked = true };
        lock (_paintingGate) _painting[key] = job;
        var cancel = _closing.Token;
        _ = Task.Run(() =>
        {
            if (cancel.IsCancellationRequested) return;
            try { _ = job.Picture!.Value; }
            catch (Exception e)
            {
                // Never uploaded: the picture stays out, as a key without art does.
                lock (_paintingGate) _painting.Remove(key);
                _log.Error($"painting '{key}' failed: {e.GetBaseException().Message}");
            }
        });
    }

    private unsafe bool TryGetEncoded(Picture pic, out Texture2D tex)
    {
        var bytes = pic.Bytes!;
        if (_byBytes.TryGetValue(bytes, out var cached))
        {
            tex = cached ?? default;
            return cached != null || pic.StandIn != null && TryGet(pic.StandIn, out tex);
        }
        tex = default;
        var ext = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
        Image img;
        fixed (byte* p = bytes)
        {
            var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
            fixed (byte* e = extBytes) img = Raylib.LoadImageFromMemory((sbyte*)e, p, bytes.Length);
        }
        if (img.Data == null || img.Width <= 0)
        {
            _log.Warn($"picture '{pic.Key}' could not be decoded ({bytes.Length} bytes)");
            _byBytes[bytes] = null;
            return pic.StandIn != null && TryGet(pic.StandIn, out tex);
        }
        MakeRound(ref img);
        var t = UploadWithMipmaps(img);
        Raylib.UnloadImage(img);
        _byBytes[bytes] = t;
        tex = t;
        return true;
    }

    /// <summary>A player's picture (the only pictures that come as bytes) cut to its middle square and drawn round.</summary>
    private static unsafe void MakeRound(ref Image img)
    {
        fixed (Image* p = &img)
        {
            Raylib.ImageFormat(p, PixelFormat.UncompressedR8G8B8A8);
            var side = Math.Min(img.Width, img.Height);
            if (img.Width != img.Height)
                Raylib.ImageCrop(p, new Rectangle((img.Width - side) / 2, (img.Height - side) / 2, side, side));
        }
        RoundPicture.Mask(new Span<byte>(img.Data, img.Width * img.Height * 4), img.Width);
    }

    /// <summary>
    /// A texture with its mipmap levels made on the CPU: a software GL driver makes them by compiling a
    /// blit shader for each texture format, which costs tens of milliseconds at start.
    /// </summary>
    internal static unsafe Texture2D UploadWithMipmaps(Image source)
    {
        // ImageMipmaps grows the pixel buffer, so it works on raylib's own copy.
        var img = Raylib.ImageCopy(source);
        Raylib.ImageMipmaps(&img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose()
    {
        _closing.Cancel();
        foreach (var t in _byKey.Values) Raylib.UnloadTexture(t);
        foreach (var t in _byBytes.Values) if (t != null) Raylib.UnloadTexture(t.Value);
        _byKey.Clear();
        _byBytes.Clear();
    }
}
