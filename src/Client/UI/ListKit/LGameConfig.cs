using System.Xml;
using Engine;
using Engine.Scripting;

namespace Lui;

/// <summary>
/// The toolkit's configuration, read once from the built-in text "config" (XML): debug mode, hot
/// fixes, the resource server's address and a few flags, plus the folder paths and bundle names the
/// bundle cache and the resource updater use. A missing file or element keeps the defaults.
/// </summary>
[NoHotfix]
public sealed class LGameConfig
{
    public const string CONFIG_FILE = "config";
    public const string DATA_CATAGORY_LUA = "@Lua";
    public const string CONFIG_CATAGORY_LUA = "@LuaConfig";
    public const string ASSETBUNDLE_AFFIX = ".ab";
    public const string FILE_AFFIX_LUA = ".lua";
    public const string UPDATE_FILE_ZIP = "data.zip";
    public const string ASSET_BASE_FORMAT = "Assets/Game/Resources/{0}";
    public const int DEFAULT_FRAME_RATE = 60;
    public const string LOCAL_URL_PREFIX = "file://";

    private static LGameConfig? m_cInstance;

    public bool isDebug = true;
    public bool isHotFix = true;
    public bool isShowFps = true;
    public bool isEncrypt = true;
    public string SERVER_RES_URL = "";
    public string SERVER_ADDRESS_IP = "";
    public string SERVER_ADDRESS_PORT = "";
    private string m_strPersistAssetPath = string.Empty;
    private string m_strStreamAssetPath = string.Empty;
    private string m_strCachingAssetPath = string.Empty;
    public Action? openGmViewFunc;
    public Action<string, string, LogType>? logCollectFunc;

    private LGameConfig()
    {
        LoadConfig();
    }

    /// <summary>
    /// The cipher key text of the deployment (32 ASCII digits). It has no built-in value: the
    /// deployment's "config" carries it in an element of this name, or the owner sets it.
    /// </summary>
    public static string? EncryptKey32 { get; set; }

    /// <summary>The cipher's initialisation-vector text of the deployment (16 ASCII digits); as <see cref="EncryptKey32"/>.</summary>
    public static string? EncryptKey16 { get; set; }

    public static LGameConfig GetInstance() => m_cInstance ??= new LGameConfig();

    /// <summary>Forgets the instance, so the next <see cref="GetInstance"/> reads the file again.</summary>
    internal static void DestroyInstance()
    {
        m_cInstance = null;
        EncryptKey32 = null;
        EncryptKey16 = null;
    }

    public string PersistentAssetsPath
    {
        get
        {
            if (m_strPersistAssetPath.Length == 0) m_strPersistAssetPath = WithSeparator(Application.PersistentDataPath);
            return m_strPersistAssetPath;
        }
    }

    public string StreamingAssetsPath
    {
        get
        {
            if (m_strStreamAssetPath.Length == 0) m_strStreamAssetPath = WithSeparator(Application.PackagedContentPath);
            return m_strStreamAssetPath;
        }
    }

    public string CachingAssetsPath
    {
        get
        {
            if (m_strCachingAssetPath.Length == 0) m_strCachingAssetPath = WithSeparator(Path.Combine(Path.GetTempPath(), "LCache"));
            return m_strCachingAssetPath;
        }
    }

    private static string WithSeparator(string folder) => folder.EndsWith('/') ? folder : folder + "/";

    public string GetLoadUrl(string strPathName)
    {
        string persistent = PersistentAssetsPath + strPathName;
        if (File.Exists(persistent) && !isDebug) return persistent;
        return Application.DataPath.TrimEnd('/') + "/Game/" + strPathName;
    }

    public string GetLoadUrlForDir(string strPathName)
    {
        string persistent = PersistentAssetsPath + strPathName;
        return Directory.Exists(persistent) ? persistent : StreamingAssetsPath + strPathName;
    }

    public static string GetABNameWithAtlasPath(string path) =>
        path.Replace('/', '-').Replace('.', '_').ToLowerInvariant() + ASSETBUNDLE_AFFIX;

    /// <summary>
    /// Forwards an engine log message to <see cref="logCollectFunc"/>. Doubled braces in the stack
    /// trace become single ones; a lone brace stays as it is instead of failing the receiver.
    /// </summary>
    public void HandleLog(string message, string stackTrace, LogType type)
    {
        if (logCollectFunc == null) return;
        string trace = (stackTrace ?? string.Empty).Replace("{{", "{", StringComparison.Ordinal).Replace("}}", "}", StringComparison.Ordinal);
        logCollectFunc(message, trace, type);
    }

    private void LoadConfig()
    {
        string? text = BuiltinResources.LoadText(CONFIG_FILE);
        if (text == null) return;
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            Log.Warning("config is not well-formed XML, the defaults stay: " + e.Message);
            return;
        }
        var root = doc.DocumentElement;
        if (root == null) return;
        isDebug = Flag(root, "Debug", isDebug);
        SERVER_RES_URL = Element(root, "ResUrl") ?? SERVER_RES_URL;
        isHotFix = Flag(root, "HotFix", isHotFix);
        isShowFps = Flag(root, "ShowFps", isShowFps);
        isEncrypt = Flag(root, "Encrypt", isEncrypt);
        SERVER_ADDRESS_IP = Element(root, "Ip") ?? SERVER_ADDRESS_IP;
        SERVER_ADDRESS_PORT = Element(root, "Port") ?? SERVER_ADDRESS_PORT;
        EncryptKey32 = Element(root, "EncryptKey32") ?? EncryptKey32;
        EncryptKey16 = Element(root, "EncryptKey16") ?? EncryptKey16;
    }

    private static string? Element(XmlElement root, string name) =>
        root.GetElementsByTagName(name) is { Count: > 0 } list ? list[0]!.InnerText : null;

    private static bool Flag(XmlElement root, string name, bool fallback) => Element(root, name) is { } t ? t == "1" : fallback;
}
