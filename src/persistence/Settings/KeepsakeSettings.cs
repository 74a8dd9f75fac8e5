using Engine;

namespace Keepsake;

/// <summary>
/// The library's settings: an authored data asset found as the named resource "KeepsakeSettings".
/// Everything in the library reads it at the moment it needs a value. The encryption key is not
/// part of the asset: it comes from the deployment's key file (see <see cref="EncryptionKeyFile"/>).
/// </summary>
public sealed class KeepsakeSettings : DataAsset
{
    /// <summary>The named resource the settings are read from when none were made in code.</summary>
    public const string ResourceName = "KeepsakeSettings";

    /// <summary>The settings in use, stored by <see cref="Init"/>.</summary>
    internal static KeepsakeSettings? instance;

    /// <summary>Kept for the authoring tool; no run-time use.</summary>
    public bool packageInitialized;

    /// <summary>How much of its work the library logs (see <see cref="DebugMode"/>).</summary>
    public DebugMode debugMode = DebugMode.Off;

    /// <summary>Kept for the authoring tool; no run-time use.</summary>
    public bool autoRebuildSerializers;

    /// <summary>The save slot; every save path names it.</summary>
    public int selectedSaveFile;

    /// <summary>Encrypt every file written and decrypt every file read, with <see cref="encryptionKey"/>.</summary>
    public bool encryptData;

    /// <summary>When set, a persistent object persists only the components it lists as <see cref="PersistentType.Everything"/>.</summary>
    public bool advancedSerialization;

    /// <summary>Inline file work, or worker threads with long loops spread over frames.</summary>
    public SerializationType serializationType = SerializationType.Sync;

    /// <summary>In <see cref="SerializationType.Async"/> mode, the items handled before the work gives a frame back.</summary>
    public int maxBatchCount = 50;

    /// <summary>
    /// The largest file the library reads (64 MiB): a bigger save, key or last-scene file is
    /// refused before it is read, so a forged or runaway file cannot exhaust memory.
    /// </summary>
    public long maxFileBytes = DefaultMaxFileBytes;

    /// <summary>The default of <see cref="maxFileBytes"/>: 64 MiB.</summary>
    public const long DefaultMaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// How many copies of refused loads are kept beside a slot (SaveFile-N.refused-…); making one
    /// more removes the oldest. At least one is always kept.
    /// </summary>
    public int maxKeptSets = 3;

    /// <summary>
    /// The longest text a loaded record may hold (65,536 characters): a longer one is refused by
    /// the load's check, so every state a load accepts stays small enough to be saved again.
    /// </summary>
    public int maxStringLength = DefaultMaxStringLength;

    /// <summary>The default of <see cref="maxStringLength"/>: 65,536 characters.</summary>
    public const int DefaultMaxStringLength = 65_536;

    /// <summary>Scenes that share one save folder (the group's name); a scene in none saves under "no-group".</summary>
    public List<SceneGroup> sceneGroups = [];

    /// <summary>Kept for the authoring tool; no run-time use.</summary>
    public List<string> engineComponentTypes = [];

    /// <summary>Per engine component type: properties never persisted and extra variables.</summary>
    public List<EngineComponentData> engineComponentDataList = [];

    /// <summary>Save-group names; a group ID is an index into this list.</summary>
    public List<string> saveGroups = ["Main", "Settings", .. Enumerable.Repeat("", 16)];

    /// <summary>Per persistent component type: whether it is on by default and its default save group.</summary>
    public ComponentDataDictionary componentDataDictionary = new();

    /// <summary>
    /// The 16-byte AES key: read from (or made in) the key file keepsake.key at start-up, unless
    /// settings made in code (<see cref="Use"/>) supply it; such a key is read at each save and
    /// load, so it may change between runs, and one of another length fails them. Never stored in the asset.
    /// </summary>
    [NonSerialized] public byte[]? encryptionKey;

    /// <summary>Settings handed over in code by <see cref="Use"/>; the start-up hook keeps them.</summary>
    private static KeepsakeSettings? madeInCode;

    /// <summary>The stored settings, or else the named resource (then not stored).</summary>
    public static KeepsakeSettings Instance =>
        EngineObject.IsAlive(instance) ? instance : Load();

    /// <summary>Start-up hook: stores the settings given to <see cref="Use"/>, or else the named resource.</summary>
    public static void Init() => instance = madeInCode ?? Load();

    /// <summary>
    /// Uses settings made in code instead of the "KeepsakeSettings" resource, so a program needs no
    /// asset folder for the library. Call it before the library starts (<see cref="SaveStore.InstallStartupHooks"/>);
    /// change the settings only while no save or load runs. When <see cref="encryptData"/> is on and
    /// <see cref="encryptionKey"/> is set, that key is used (read at each save and load) and no key file is read or made.
    /// </summary>
    public static void Use(KeepsakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        madeInCode = settings;
        instance = settings;
    }

    internal static bool IsMadeInCode(KeepsakeSettings settings) => ReferenceEquals(settings, madeInCode);

    /// <summary>No settings in use any more: the next read loads the named resource again.</summary>
    internal static void Forget()
    {
        instance = null;
        madeInCode = null;
    }

    /// <summary>Resets the black list to the library's defaults for the engine component types that exist.</summary>
    public void DefaultComponentData()
    {
        engineComponentDataList.Clear();
        AddDefault("Engine.NavigationAgent", "path");
        AddDefault("Engine.ParticleSystem", "randomSeed");
        AddDefault("Engine.ParticleSystem", "useAutoRandomSeed");
        AddDefault("Engine.VideoPlayer", "url");
        AddDefault("Engine.HingeJoint2D", new CustomVariableEntry("Vector2", "serializableLimits"));
        AddDefault("Engine.HingeJoint2D", new CustomVariableEntry("Vector2", "serializableMotor"));
    }

    private void AddDefault(string typeName, string propertyName)
    {
        // This engine has none of these components yet; an entry is made only for a type that exists.
        if (TypeCatalogue.ResolveComponentType(typeName) is { } type)
        {
            engineComponentDataList.SafeAdd(type, propertyName);
        }
    }

    private void AddDefault(string typeName, CustomVariableEntry entry)
    {
        if (TypeCatalogue.ResolveComponentType(typeName) is { } type)
        {
            engineComponentDataList.SafeAdd(type, entry);
        }
    }

    private static KeepsakeSettings Load() =>
        EngineHost.Current.Assets.LoadResource<KeepsakeSettings>(ResourceName)
        ?? throw new AuthoringException($"Resources/{ResourceName}{AssetStore.AssetExtension} is missing: the save library cannot run without its settings; "
            + $"make them in code with KeepsakeSettings.Use before SaveStore.InstallStartupHooks, or author that asset under the host's asset root");
}
