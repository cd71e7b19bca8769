using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Services.Analytics;

/// <summary>
/// The simulated analytics service. Reported events and revenue records go into a buffer; sending
/// the buffer appends them, in report order, one JSON object a line, to <c>analytics.jsonl</c> in
/// the data folder, which is only ever added to (two copies of the game on one folder never
/// overwrite each other's records). The most recent <see cref="KeptReports"/> reports are also kept
/// in memory, numbered, so that automation can look for an event reported since a mark (reported by
/// the game, whether sent yet or not); older ones are forgotten, so a long run does not grow.
/// <para>
/// A send that cannot be written (a full disk) keeps the buffer for the next send and never ends the
/// game; the first failure of a spell is logged once, and the log says when records reach the file
/// again. While sends fail, at most <see cref="MaxBuffered"/> reports wait; beyond that the oldest
/// unsent ones are dropped and counted.
/// </para>
/// <para>
/// Activation completes at the next frame tick after <see cref="Activate"/> with a well-formed key
/// (a 36-character key in the 8-4-4-4-12 hexadecimal form); a malformed key is logged as an error,
/// without the key, and the service stays inactive. Reports made before activation are kept in the
/// buffer and sent with the first send after activation: nothing reported is dropped, and nothing
/// leaves the device before the service is active.
/// </para>
/// <para>
/// Parameters are kept as the exact JSON text the game reported. A text that is not a JSON object is
/// refused (logged as an error, not recorded), so that every line of the file stays valid JSON; a
/// parameter text that spans several lines is written on one line with its line breaks removed.
/// </para>
/// </summary>
public sealed class SimAnalyticsService : IAnalyticsService, IFrameTicked, IFlushable
{
    /// <summary>How many of the latest reports are kept in memory for automation.</summary>
    public const int KeptReports = 4096;

    /// <summary>How many unsent reports wait at most while the sink cannot be written.</summary>
    public const int MaxBuffered = 100_000;

    private readonly string? _sinkPath;
    private readonly Log _log;
    private readonly IAppendFileOpener _opener;
    private readonly SimTimeline _timeline = new();
    private readonly ReportedAnalytics?[] _kept = new ReportedAnalytics?[KeptReports];
    private readonly List<ReportedAnalytics> _buffer = new();
    private readonly StringBuilder _text = new();
    private bool _activationPending;
    private long _nextSequence;
    private bool _sinkFailing;
    private bool _sinkTorn;
    private long _dropped;

    /// <param name="sinkPath">The file the buffer is sent to (<c>analytics.jsonl</c> in the data folder); null keeps reports in memory only.</param>
    public SimAnalyticsService(string? sinkPath, Log log)
        : this(sinkPath, log, AppendOnlyFileOpener.Instance)
    {
    }

    /// <param name="sinkPath">The file the buffer is sent to; null keeps reports in memory only.</param>
    /// <param name="opener">Opens the sink for each send (tests put a disk that fills in its place).</param>
    public SimAnalyticsService(string? sinkPath, Log log, IAppendFileOpener opener)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(opener);
        _sinkPath = sinkPath;
        _log = log;
        _opener = opener;
    }

    public bool IsActivated { get; private set; }

    /// <summary>The kept reports (the latest <see cref="KeptReports"/>), oldest first; a copy.</summary>
    public IReadOnlyList<ReportedAnalytics> Reported
    {
        get
        {
            var first = Math.Max(0, _nextSequence - KeptReports);
            var list = new List<ReportedAnalytics>((int)(_nextSequence - first));
            for (var i = first; i < _nextSequence; i++)
            {
                list.Add(_kept[i % KeptReports]!);
            }

            return list;
        }
    }

    /// <summary>How many reports are held in memory for automation (at most <see cref="KeptReports"/>).</summary>
    public int KeptCount => (int)Math.Min(_nextSequence, KeptReports);

    /// <summary>The number the next report will get (a mark for <see cref="HasEventSince"/>).</summary>
    public long NextSequence => _nextSequence;

    /// <summary>Reports waiting to be sent.</summary>
    public int BufferedCount => _buffer.Count;

    public void Activate(AnalyticsConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsActivated || _activationPending)
        {
            return;
        }

        if (config.ApiKey.Length != 36 || !Guid.TryParseExact(config.ApiKey, "D", out _))
        {
            _log.Error("Analytics activation failed: the API key is not a 36-character key");
            return;
        }

        _activationPending = true;
        _timeline.NextTick(() =>
        {
            _activationPending = false;
            IsActivated = true;
        });
    }

    public void ReportEvent(string name) => Report(name, null);

    public void ReportEvent(string name, string jsonParameters)
    {
        ArgumentNullException.ThrowIfNull(jsonParameters);
        var parameters = CheckParameters(name, jsonParameters);
        if (parameters is not null)
        {
            Report(name, parameters);
        }
    }

    public void ReportAdRevenue(AdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        Add(new ReportedAnalytics(_nextSequence++, null, null, revenue));
    }

    public void SendEventsBuffer()
    {
        if (!IsActivated || _buffer.Count == 0)
        {
            return;
        }

        if (_sinkPath is not null)
        {
            IAppendFile? sink = null;
            var sent = 0;
            try
            {
                sink = _opener.Open(_sinkPath);

                // One write a record, so a disk that fills part-way keeps exactly the records not yet written.
                foreach (var record in _buffer)
                {
                    _text.Clear();
                    if (_sinkTorn)
                    {
                        // The last failed write left part of a line: the record starts on a line of its own.
                        _text.Append('\n');
                    }

                    _text.Append(record.ToJsonLine()).Append('\n');
                    var before = sink.Length;
                    try
                    {
                        sink.Append(Encoding.UTF8.GetBytes(_text.ToString()));
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        _sinkTorn |= sink.Length != before;
                        throw;
                    }

                    _sinkTorn = false;
                    sent++;
                }

                sink.Sync();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Keep what was not written: the next send tries again.
                _buffer.RemoveRange(0, sent);
                if (!_sinkFailing)
                {
                    _sinkFailing = true;
                    _log.Error($"Analytics events could not be written to {_sinkPath}: {ex.Message}; they are kept and sent again later");
                }

                return;
            }
            finally
            {
                sink?.Dispose();
            }

            if (_sinkFailing)
            {
                _sinkFailing = false;
                _log.Info($"Analytics events are written to {_sinkPath} again");
            }
        }

        _buffer.Clear();
    }

    /// <summary>Sends the buffer (the host calls this when the app quits).</summary>
    public void Flush() => SendEventsBuffer();

    public void Tick(double realTime) => _timeline.Tick(realTime);

    /// <summary>
    /// True when an event named <paramref name="name"/> was reported at or after
    /// <paramref name="sinceSequence"/>, with exactly the parameter text <paramref name="parameters"/>
    /// when that is given (compared as text).
    /// </summary>
    public bool HasEventSince(long sinceSequence, string name, string? parameters = null)
    {
        var first = Math.Max(sinceSequence, Math.Max(0, _nextSequence - KeptReports));
        for (var i = _nextSequence - 1; i >= first; i--)
        {
            var record = _kept[i % KeptReports]!;

            if (record.IsEvent && record.Name == name && (parameters is null || record.Parameters == parameters))
            {
                return true;
            }
        }

        return false;
    }

    private void Report(string name, string? parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            _log.Error("Analytics event refused: the event has no name");
            return;
        }

        Add(new ReportedAnalytics(_nextSequence++, name, parameters, null));
    }

    private void Add(ReportedAnalytics record)
    {
        _kept[record.Sequence % KeptReports] = record;
        if (_buffer.Count >= MaxBuffered)
        {
            _buffer.RemoveAt(0);
            if (_dropped++ == 0)
            {
                _log.Error($"Analytics events are dropped: {MaxBuffered} are waiting to be sent and the sink cannot be written");
            }
        }

        _buffer.Add(record);
    }

    private string? CheckParameters(string name, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                _log.Error($"Analytics event \"{name}\" refused: its parameters are not a JSON object");
                return null;
            }

            if (json.Contains('\n') || json.Contains('\r'))
            {
                using var compact = new MemoryStream();
                using (var writer = new Utf8JsonWriter(compact, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    document.RootElement.WriteTo(writer);
                }

                return Encoding.UTF8.GetString(compact.ToArray());
            }

            return json;
        }
        catch (JsonException ex)
        {
            _log.Error($"Analytics event \"{name}\" refused: its parameters are not valid JSON: {ex.Message}");
            return null;
        }
    }
}
