/*
 * Static hand-over point between parsing and download: QLPatcherDataParsor assigns the version
 * document's parts first and the content list later, once the CDN list is read, and
 * QLContentsDownloader takes its items from that list.
 */
using Newtonsoft.Json.Linq;
using Soapwick.Engine;

namespace Quillon.Util.Patcher;

/// <summary>The server data of this start, filled once by the patch sequence and read directly by other services.</summary>
public static class QLPatchDataContainer
{
    static JObject? _joAppInfo;
    static JObject? _joCdnListData;
    static JObject[]? _joEventListData;
    static QLDLCInfo[]? _lstDLCInfo;
    static string _strAppNotice = "";
    static int _nAppVersion = 1;

    public static JObject? joAppInfo { get => _joAppInfo; set => _joAppInfo = value; }
    public static JObject? joCdnListData { get => _joCdnListData; set => _joCdnListData = value; }
    /// <summary>The event popup entries.</summary>
    public static JObject[]? joEventListData { get => _joEventListData; set => _joEventListData = value; }
    /// <summary>
    /// Null until a CDN list with at least one item is parsed; an empty one leaves the earlier
    /// array in place.
    /// </summary>
    public static QLDLCInfo[]? lstDLCInfo { get => _lstDLCInfo; set => _lstDLCInfo = value; }
    public static string strAppNotice { get => _strAppNotice; set => _strAppNotice = value; }
    public static int nAppVersion { get => _nAppVersion; set => _nAppVersion = value; }

    /// <summary>
    /// Can be true while lstDLCInfo is still null, since the content list is not tested; an empty
    /// event array passes.
    /// </summary>
    public static bool isValidPatchData => joAppInfo != null && joCdnListData != null && joEventListData != null;

    [ProcessStateReset]
    internal static void Reset()
    {
        _joAppInfo = null;
        _joCdnListData = null;
        _joEventListData = null;
        _lstDLCInfo = null;
        _strAppNotice = "";
        // Repeats the field's initializer; change both together.
        _nAppVersion = 1;
    }
}
