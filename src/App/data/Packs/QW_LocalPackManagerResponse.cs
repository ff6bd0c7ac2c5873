namespace Quillwick.Data.Packs;

/// <summary>One answer of the local pack manager: a status text, the pack id it concerns ("" when none) and its data.</summary>
public class QW_LocalPackManagerResponse
{
    /// <summary>The pack XML loaded and is cached; data: the cached document.</summary>
    public const string PACK_XML_LOAD_SUCCESS = "QW_LocalPackManagerResponse_packXMLLoadSuccess";

    /// <summary>The pack XML could not be read or parsed; data: the document cached before the attempt, or null.</summary>
    public const string PACK_XML_LOAD_FAILED = "QW_LocalPackManagerResponse_packXMLLoadFailed";

    /// <summary>The file check found no installed packs; no data.</summary>
    public const string FILE_VALIDATION_NO_PACKS_FOUND = "QW_LocalPackManagerResponse_fileValidationNoPacksfound";

    /// <summary>No installed pack has its pack XML; data: the error table.</summary>
    public const string FILE_VALIDATION_MISSING_PACK_XML = "QW_LocalPackManagerResponse_fileValidationMissingPackXML";

    /// <summary>Every installed pack has its pack XML and images; no data.</summary>
    public const string FILE_VALIDATION_SUCCESS = "QW_LocalPackManagerResponse_fileValidationSuccess";

    /// <summary>Some installed pack lacks its pack XML or an image; data: the error table.</summary>
    public const string FILE_VALIDATION_FAILED = "QW_LocalPackManagerResponse_fileValidationFailed";

    private readonly string _status;
    private readonly string _packId;
    private readonly object? _data;

    /// <summary>Creates an answer.</summary>
    public QW_LocalPackManagerResponse(string status, string packId = "", object? data = null)
    {
        _status = status;
        _packId = packId;
        _data = data;
    }

    /// <summary>The status text (one of the constants).</summary>
    public string Status => _status;

    /// <summary>The pack id the answer concerns, "" when none.</summary>
    public string PackId => _packId;

    /// <summary>The answer's data: a cached document, an error table (<see cref="KeyValueObject"/> of pack id to false), or null.</summary>
    public object? Data => _data;
}

/// <summary>One pending pack XML load: the pack id and who gets the answer.</summary>
public class QW_QueuedPackXML
{
    /// <summary>Creates a pending load.</summary>
    public QW_QueuedPackXML(string packId, Action<QW_LocalPackManagerResponse>? callback)
    {
        this.packId = packId;
        this.callback = callback;
    }

    /// <summary>The pack to load.</summary>
    public string packId;

    /// <summary>Receives the answer; may be null.</summary>
    public Action<QW_LocalPackManagerResponse>? callback;

    /// <summary>True for the loads of a full load, which a later full load replaces.</summary>
    internal bool OfFullLoad { get; init; }
}
