using System.Buffers;
using System.Globalization;
using System.Text;

namespace Soapwick.Engine;

/// <summary>
/// One HTTP request, running on a background thread from the moment a factory returns it. Poll
/// <see cref="AsyncOperation.IsDone"/> (or yield it from a frame task); every result property is final once it is true.
/// Exactly one of <see cref="Succeeded"/>, <see cref="IsNetworkError"/>, <see cref="IsHttpError"/> and
/// <see cref="IsDataError"/> describes the outcome, except that a body cut short after an error status sets both
/// network and HTTP errors.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    enum Target { Memory, File, Image }

    // Error bodies are kept for their message, not for their size.
    const int ErrorBodyLimit = 1 << 20;
    const int BufferSize = 81920;
    // Large files are written in bigger pieces, unbuffered by the file stream: fewer system calls per megabyte.
    const int FileBufferSize = 1 << 20;
    // A Content-Length above this is not trusted enough to allocate up front.
    const long PreallocateLimit = 64L << 20;

    static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    readonly Target target;
    readonly double? timeoutSeconds;
    double stallSeconds = StallTimeoutSeconds;
    readonly CancellationTokenSource abort = new();
    CancellationTokenSource? stall;
    long received;
    long contentLength = -1;
    long totalLength = -1;
    // A resumable download: where what was received is kept between transfers, and the whole file's length when known.
    string? partPath;
    long expectedLength = -1;
    string? charset;
    string? text;

    WebRequest(string method, string url, Target target, string? destinationPath, double? timeoutSeconds)
    {
        Method = method;
        Url = url;
        this.target = target;
        DestinationPath = destinationPath is null ? null : Path.GetFullPath(destinationPath);
        this.timeoutSeconds = timeoutSeconds;
    }

    /// <summary>A server that sends nothing at all (no headers, no body bytes) for this many seconds fails the
    /// request, whatever its own time-out; a slow but moving transfer is never cut. A request may give its own.</summary>
    public const double StallTimeoutSeconds = 30;

    public string Method { get; }
    public string Url { get; }

    /// <summary>Where <see cref="GetFile"/> writes; the file exists there only after a successful download.</summary>
    public string? DestinationPath { get; }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public long StatusCode { get; private set; }

    /// <summary>No complete response: connection refused, name not resolved, timed out, body cut short, or aborted.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status of 400 or more; its body is still in <see cref="Bytes"/>.</summary>
    public bool IsHttpError => StatusCode >= 400;

    /// <summary>The response arrived but could not be used: not a PNG or JPEG, or the destination file could not be written.</summary>
    public bool IsDataError { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>What went wrong, or null. Never holds header values or bodies.</summary>
    public string? Error { get; private set; }

    /// <summary>Response and content headers; names compare case-insensitively, repeated values are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    /// <summary>The body held in memory: the whole body, or for a file download only an error body. Null when none.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>For <see cref="GetImage"/>: the image once it is known to be a PNG or JPEG.</summary>
    public DownloadedImage? Image { get; private set; }

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>From the Content-Length header, or null when the server did not send one.</summary>
    public long? ContentLength
    {
        get
        {
            long length = Interlocked.Read(ref contentLength);
            return length < 0 ? null : length;
        }
    }

    /// <summary>The whole file's length: Content-Length of a whole answer, the total of a range answer's Content-Range;
    /// null when the server gave neither.</summary>
    public long? TotalLength
    {
        get
        {
            long length = Interlocked.Read(ref totalLength);
            return length < 0 ? null : length;
        }
    }

    /// <summary>For a resumable download: the bytes kept from an earlier transfer that this one went on from (0 when it
    /// started from the beginning). <see cref="DownloadedBytes"/> counts only what this transfer received.</summary>
    public long ResumedFrom { get; private set; }

    /// <summary><see cref="Bytes"/> decoded with the response's charset (UTF-8 when it names none).</summary>
    public string? Text => Bytes is null ? null : text ??= Decode(Bytes, charset);

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Cancels the request if it is still running; it then completes as a network error.</summary>
    public void Dispose()
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Same as <see cref="Dispose"/>.</summary>
    public void Release() => Dispose();

    // ---- factories ----

    /// <summary>GET into memory.</summary>
    public static WebRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, double? timeoutSeconds = null,
        double stallTimeoutSeconds = StallTimeoutSeconds) =>
        Start(new WebRequest("GET", url, Target.Memory, null, timeoutSeconds) { stallSeconds = stallTimeoutSeconds }, null, headers);

    /// <summary>GET streamed to <paramref name="destinationPath"/> through a temporary file beside it.</summary>
    public static WebRequest GetFile(string url, string destinationPath,
        IEnumerable<KeyValuePair<string, string>>? headers = null, double? timeoutSeconds = null,
        double stallTimeoutSeconds = StallTimeoutSeconds) =>
        Start(new WebRequest("GET", url, Target.File, destinationPath, timeoutSeconds) { stallSeconds = stallTimeoutSeconds }, null, headers);

    /// <summary>
    /// GET streamed to <paramref name="destinationPath"/> through <paramref name="partPath"/>, which is kept when the
    /// transfer is cut (a dropped connection, a stall, an abort) so a later request for the same file goes on from it
    /// with an HTTP range. What is kept is used only when it is shorter than <paramref name="expectedLength"/> (when
    /// known) and the server's range answer starts where it ends and names that total; a server that answers the whole
    /// file instead has it written from the start, and one that refuses the range is asked again for the whole file.
    /// </summary>
    public static WebRequest GetResumableFile(string url, string destinationPath, string partPath, long expectedLength = -1,
        double? timeoutSeconds = null, double stallTimeoutSeconds = StallTimeoutSeconds)
    {
        var request = new WebRequest("GET", url, Target.File, destinationPath, timeoutSeconds)
        {
            stallSeconds = stallTimeoutSeconds,
            partPath = Path.GetFullPath(partPath),
            expectedLength = expectedLength,
        };
        return Start(request, null, null);
    }

    /// <summary>GET a PNG or JPEG into memory; anything else completes as a data error.</summary>
    public static WebRequest GetImage(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, double? timeoutSeconds = null) =>
        Start(new WebRequest("GET", url, Target.Image, null, timeoutSeconds), null, headers);

    /// <summary>POST a text body, sent as UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType,
        IEnumerable<KeyValuePair<string, string>>? headers = null, double? timeoutSeconds = null) =>
        Post(url, Encoding.UTF8.GetBytes(body), contentType, headers, timeoutSeconds);

    public static WebRequest Post(string url, byte[] body, string contentType,
        IEnumerable<KeyValuePair<string, string>>? headers = null, double? timeoutSeconds = null)
    {
        var content = new ByteArrayContent(body);
        if (!content.Headers.TryAddWithoutValidation("Content-Type", contentType))
            throw new ArgumentException("Not a content type: " + contentType, nameof(contentType));
        return Start(new WebRequest("POST", url, Target.Memory, null, timeoutSeconds), content, headers);
    }

    /// <summary>POST fields as an application/x-www-form-urlencoded body.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields,
        IEnumerable<KeyValuePair<string, string>>? headers = null, double? timeoutSeconds = null) =>
        Post(url, FormBody.Encode(fields), FormBody.ContentType, headers, timeoutSeconds);

    static WebRequest Start(WebRequest request, HttpContent? content, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            content?.Dispose();
            request.Finish(null, network: true, data: false, "Not an http or https URL");
            return request;
        }
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri) { Content = content };
        foreach (var (name, value) in headers ?? [])
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            // Content-Type and the like belong to the body's headers.
            if (content is null)
                throw new ArgumentException($"Header {name} needs a request body", nameof(headers));
            content.Headers.Remove(name);
            if (!content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"Header {name} cannot be set", nameof(headers));
        }
        _ = Task.Run(() => request.RunAsync(message, uri));
        return request;
    }

    // ---- the request itself, on a background thread ----

    async Task RunAsync(HttpRequestMessage message, Uri uri)
    {
        using var stallTimer = new CancellationTokenSource();
        if (stallSeconds > 0)
        {
            stall = stallTimer;
            stallTimer.CancelAfter(TimeSpan.FromSeconds(stallSeconds));
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, stallTimer.Token);
        if (timeoutSeconds is double seconds && seconds > 0)
            deadline.CancelAfter(TimeSpan.FromSeconds(seconds));
        var token = deadline.Token;
        string? error = null;
        bool network = false, data = false;
        try
        {
            long from = KeptLength();
            if (from > 0) message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, null);
            (error, bool askWhole) = await ExchangeAsync(message, from, token);
            if (askWhole)
            {
                // The kept part cannot be used with this answer: the whole file, from the start.
                TryDelete(partPath!);
                (error, _) = await ExchangeAsync(new HttpRequestMessage(HttpMethod.Get, uri), 0, token);
            }
            if (error is null && target == Target.Image)
            {
                if (ImageHeader.Problem(Bytes, out int width, out int height) is not string problem)
                    Image = new DownloadedImage(Bytes!, width, height);
                else if (ImageHeader.TryReadSize(Bytes, out _, out _))
                    (error, data) = ("The response is not a usable image: " + problem, true);
                else
                    (error, data) = ("The response is not a PNG or JPEG image", true);
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            (error, network) = ("Request aborted", true);
        }
        catch (OperationCanceledException) when (stallTimer.IsCancellationRequested && !abort.IsCancellationRequested)
        {
            (error, network) = (string.Create(CultureInfo.InvariantCulture, $"No answer from the server for {stallSeconds} s"), true);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            (error, network) = (string.Create(CultureInfo.InvariantCulture, $"Timed out after {timeoutSeconds} s"), true);
        }
        catch (DestinationException ex)
        {
            (error, data) = ("Cannot write the downloaded file: " + ex.InnerException!.Message, true);
        }
        catch (BodyCutShortException)
        {
            (error, network) = ("The response body ended before its Content-Length", true);
        }
        catch (LengthMismatchException ex)
        {
            (error, data) = (string.Create(CultureInfo.InvariantCulture, $"The server's file has {ex.Length} bytes, {expectedLength} were expected"), true);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            (error, network) = (ex.Message, true);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"[WebRequest] {Method} {LoggableUrl(uri)}");
            (error, data) = (ex.Message, true);
        }
        stall = null;
        Finish(uri, network, data, error);
    }

    /// <summary>Sends <paramref name="message"/> and receives its answer; an error text, or whether the kept part of a
    /// resumable download could not be used with the answer and the whole file must be asked for.</summary>
    async Task<(string? Error, bool AskWhole)> ExchangeAsync(HttpRequestMessage message, long from, CancellationToken token)
    {
        using (message)
        using (var response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token))
        {
            StatusCode = (long)response.StatusCode;
            KeepAlive();
            ResponseHeaders = CollectHeaders(response);
            charset = response.Content.Headers.ContentType?.CharSet;
            long length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref contentLength, length);
            Interlocked.Exchange(ref totalLength, length);
            if (from > 0 && response.StatusCode == System.Net.HttpStatusCode.RequestedRangeNotSatisfiable)
                return (null, true);
            await using var body = await response.Content.ReadAsStreamAsync(token);
            if (IsHttpError)
            {
                Bytes = await ReceiveToMemoryAsync(body, ErrorBodyLimit, token);
                return ($"HTTP {StatusCode} {response.ReasonPhrase}".TrimEnd(), false);
            }
            if (target != Target.File)
            {
                Bytes = await ReceiveToMemoryAsync(body, int.MaxValue, token);
                return (null, false);
            }
            long start = 0;
            if (from > 0 && response.StatusCode == System.Net.HttpStatusCode.PartialContent)
            {
                // Only the rest of the same file: starting where the kept part ends, with the length the caller expects.
                if (response.Content.Headers.ContentRange is not { From: long first, Length: long total } || first != from
                    || (expectedLength >= 0 && total != expectedLength))
                    return (null, true);
                start = from;
                Interlocked.Exchange(ref totalLength, total);
            }
            // A whole answer to a range request (a server that does not do ranges) is written from the start.
            ResumedFrom = start;
            await ReceiveToFileAsync(body, DestinationPath!, start, token);
            return (null, false);
        }
    }

    /// <summary>The usable length of a resumable download's kept part: 0 when there is none, and a part as long as the
    /// whole file or longer is removed (it cannot be the start of it).</summary>
    long KeptLength()
    {
        if (partPath is null) return 0;
        try
        {
            var part = new FileInfo(partPath);
            if (!part.Exists) return 0;
            if (expectedLength >= 0 && part.Length >= expectedLength)
            {
                part.Delete();
                return 0;
            }
            return part.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // The server sent something: the stall timer starts again.
    void KeepAlive()
    {
        try
        {
            if (stall is { } timer) timer.CancelAfter(TimeSpan.FromSeconds(stallSeconds));
        }
        catch (ObjectDisposedException)
        {
        }
    }

    void Finish(Uri? uri, bool network, bool data, string? error)
    {
        IsNetworkError = network;
        IsDataError = data;
        Error = error;
        if (error is not null && !abort.IsCancellationRequested)
            Log.Error($"[WebRequest] {Method} {(uri is null ? "(bad URL)" : LoggableUrl(uri))} failed, status {StatusCode}: {error}");
        Complete();
    }

    async Task<byte[]> ReceiveToMemoryAsync(Stream body, int limit, CancellationToken token)
    {
        long expected = Interlocked.Read(ref contentLength);
        if (expected >= 0 && expected <= Math.Min(limit, PreallocateLimit))
        {
            var exact = new byte[expected];
            int filled = 0;
            while (filled < exact.Length)
            {
                int n = await body.ReadAsync(exact.AsMemory(filled), token);
                if (n == 0)
                    throw new BodyCutShortException();
                filled += n;
                Advance(n);
            }
            return exact;
        }
        using var memory = new MemoryStream();
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            while (memory.Length < limit)
            {
                int n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - memory.Length)), token);
                if (n == 0)
                    break;
                memory.Write(buffer, 0, n);
                Advance(n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (expected >= 0 && memory.Length < expected && memory.Length < limit)
            throw new BodyCutShortException();
        return memory.ToArray();
    }

    async Task ReceiveToFileAsync(Stream body, string destination, long start, CancellationToken token)
    {
        string temp;
        FileStream file;
        try
        {
            WriteGuard.Prepare(destination);
            temp = partPath ?? FileStore.TempPathFor(destination);
            file = partPath is null ? WriteGuard.OpenWrite(temp, FileMode.CreateNew) : await OpenPartAsync(temp, start, token);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DestinationException(ex);
        }
        bool moved = false;
        var buffer = ArrayPool<byte>.Shared.Rent(FileBufferSize);
        try
        {
            await using (file)
            {
                while (true)
                {
                    int n = await body.ReadAsync(buffer, token);
                    if (n == 0)
                        break;
                    try
                    {
                        await file.WriteAsync(buffer.AsMemory(0, n), token);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        throw new DestinationException(ex);
                    }
                    Advance(n);
                }
                long expected = Interlocked.Read(ref contentLength);
                if (expected >= 0 && DownloadedBytes < expected)
                    throw new BodyCutShortException();
                // A whole answer of another length than asked for is another file, not a cut one: nothing is kept.
                if (partPath is not null && expectedLength >= 0 && start + DownloadedBytes != expectedLength)
                {
                    file.Close();
                    TryDelete(temp);
                    throw new LengthMismatchException(start + DownloadedBytes);
                }
                try
                {
                    // On disk before the rename, so a crash cannot leave a complete-looking but empty file.
                    file.Flush(flushToDisk: true);
                }
                catch (IOException ex)
                {
                    throw new DestinationException(ex);
                }
            }
            try
            {
                File.Move(temp, destination, overwrite: true);
                moved = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new DestinationException(ex);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            // A resumable download keeps what it received for the next transfer.
            if (!moved && partPath is null)
                TryDelete(temp);
            if (partPath is not null)
                ReleasePart(partPath);
        }
    }

    // Parts being written by a transfer of this process: a transfer of the same file that was just aborted may still
    // be writing for a moment, and the next one waits for it to let go.
    static readonly HashSet<string> partsInUse = new(StringComparer.Ordinal);

    /// <summary>The kept part opened for writing at <paramref name="start"/> (emptied when 0), never through a link,
    /// once no other transfer of this process writes it; <see cref="ReleasePart"/> lets it go.</summary>
    static async Task<FileStream> OpenPartAsync(string path, long start, CancellationToken token)
    {
        for (int attempt = 0; ; attempt++)
        {
            lock (partsInUse)
                if (partsInUse.Add(path)) break;
            if (attempt >= 50) throw new IOException($"Cannot write {path}: another transfer of it is still running");
            await Task.Delay(100, token);
        }
        try
        {
            if (start == 0) return WriteGuard.OpenWrite(path, FileMode.Create);
            var file = WriteGuard.OpenWrite(path, FileMode.Append);
            file.SetLength(start);
            return file;
        }
        catch
        {
            ReleasePart(path);
            throw;
        }
    }

    static void ReleasePart(string path)
    {
        lock (partsInUse) partsInUse.Remove(path);
    }

    void Advance(int count)
    {
        KeepAlive();
        long total = Interlocked.Add(ref received, count) + ResumedFrom;
        long length = Interlocked.Read(ref totalLength);
        if (length > 0)
            Progress = (float)Math.Min(1.0, (double)total / length);
    }

    static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated.Concat(response.Content.Headers.NonValidated))
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + values : values.ToString();
        return headers;
    }

    static string Decode(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // Unknown charset: UTF-8 is the best guess.
            }
        }
        var preamble = encoding.Preamble;
        var span = bytes.AsSpan();
        if (preamble.Length > 0 && span.StartsWith(preamble))
            span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    // The query string and user info may hold keys or tokens, so the log gets scheme, host, port and path only.
    static string LoggableUrl(Uri uri) =>
        uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[WebRequest] Cannot delete the partial download {path}: {ex.Message}");
        }
    }

    sealed class DestinationException(Exception inner) : Exception(inner.Message, inner);

    sealed class BodyCutShortException : Exception;

    sealed class LengthMismatchException(long length) : Exception
    {
        public long Length { get; } = length;
    }
}
