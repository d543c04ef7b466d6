/*
 * Registers the resource path module, the resource manager with its reference record, and the two
 * custom loaders. ResMgr carries most of the names: its statics are called on the class, and its
 * methods on the object that Instance gives. Nested types are placed by the path string alone, so
 * each one's Lua path has to be read from its row and not from its C# nesting.
 */
using Corvane.LuaBridge;
using Corvane.Resources;

namespace Corvane.Lua.Registry;

internal static class ResourcesExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        // Instance is under Static here but under Props on ResMgr, although Lua reads both from
        // the class.
        r.Class(typeof(KResourceModule), "Corvane")
            .Static("Instance", "GetIsSimulateHot_Update", "GetResourceFullPath", "GetAppDataPath", "TryGetInAppStreamingUrl",
                "TryGetDocumentResourceUrl", "GetBuildPlatformName", "GetFileProtocol", "IsStreamingAssetsExists",
                "LoadSyncFromStreamingAssets", "ReadAllBytes")
            .ReadOnly("BundlesDirName", "BundlesBuildRelPath", "ProductRelPath", "ToolsPath", "BuildPlatformName",
                "EditorProductFullPath", "EditorToolsFullPath", "ProductPathWithProtocol", "ProductPath", "BundlesPathRelative",
                "ApplicationPath", "DocumentPath")
            .Props("UseDocFiles", "DocumentPathWithProtocol");
        // Lua reaches it as CS.Corvane.KResourceModule.GetResourceFullPathType.
        r.Enum(typeof(GetResourceFullPathType), "Corvane.KResourceModule");

        // ResMgr is spread over two rows: this one has bundles, files and assets, the next has
        // pictures, language and the protocol archive, so check both before adding a name.
        // Unloading comes in two forms: UnloadBundle is a static, UnloadBundleByName an instance
        // method, and the OnlyRes, Self and SelfReturn variants pair up the same way. The release
        // map methods cover add or remove, plain or Self, by name or by relative path, which makes
        // 2 x 2 x 2 = 8 names; a new variant should fill out the set.
        r.Class(typeof(ResMgr), "Corvane")
            .Static("LoadManifest", "GetSteamingAssetPath", "GetConfBundle", "DisposeAll", "LoadBundleFromFile",
                "PreloadManifest", "GetLuaFile", "IsReadDirect", "GetAssetName", "ReleaseBundle", "GetLoadedBundlesDic",
                "GetRelPathBundle", "GetRelPathBundleLoaded", "UnloadBundleOnlyRes", "UnloadBundleSelf", "UnloadBundleSelfReturn",
                "UnloadBundle", "RetainBundle", "GetBundlePackStrategy", "GetLocalVersion", "GetPackageVersion", "GetLocalStage",
                "GetPackageStage", "SetFileSearchStrategy", "IsBiggerThan", "LoadFileBytes", "LoadAndUnzipFile",
                "LoadAndUnzipInAppFile", "LoadInAppFileBytes", "CopyFile", "WriteDocFile")
            .Props("Instance")
            .Methods("Release", "GetLinkMultiplePath", "GetAudioClip", "LoadBytesFromBundle", "GetText", "GetTemplate",
                "Instantiate", "Destroy", "DestroyImmediate", "GetMaterial", "GetSingleSprite", "GetSprite", "LoadSpriteAtlas",
                "LoadSpriteAtlasSync", "GetAnimatorController", "LoadTemplate", "LoadMaterial", "LoadBundleSync",
                "GetTexture2D", "LoadTextureSync", "GetBundleName", "UnloadBundleOnlyResByName", "UnloadBundleSelfByName",
                "UnloadBundleSelfByNameReturn", "UnloadBundleByName", "AddBundleReleaseMapByName",
                "AddBundleReleaseMapByRelPath", "RemoveBundleReleaseMapByName", "RemoveBundleReleaseMapByRelPath",
                "AddBundleSelfReleaseMapByName", "AddBundleSelfReleaseMapByRelPath", "RemoveBundleSelfReleaseMapByName",
                "RemoveBundleSelfReleaseMapByRelPath", "RealeaseBundleHandle", "ReleaseTexture2D", "ReleaseObjectTemplate",
                "ReleaseMaterial", "ReleaseSpriteAtlas", "ReleaseSprite", "ReleaseTextAsset", "ReleaseAudioClip",
                "ReleaseAnimation", "ReleaseRuntimeAnimatorController", "GetTexture2DByFullPath");
        // The services outside the bundle scheme: protocol archive, pictures, screenshot, language.
        r.Class(typeof(ResMgr), "Corvane")
            .Static("doPreloadLua", "GetPbFile")
            .Props("pbFile", "urlTextureList", "I18nList", "width", "height", "temp")
            .Methods("UpdateNet", "DownloadImage", "GetImage", "ScreenShootToTex2d", "GetScreenShot", "SetLanguage", "ChangeLanguage");
        // RefInfo is nested in ResMgr in C#, yet its path is plain Corvane, so Lua finds it at
        // CS.Corvane.RefInfo. GetResourceFullPathType above takes the other way and keeps its
        // outer class in the path.
        r.Class(typeof(ResMgr.RefInfo), "Corvane").Props("RelPath", "RefCount", "UsedAt", "Assets");

        // Packages are added and removed through statics, so scripts need no loader object.
        r.Class(typeof(CustomResLoader), "Corvane")
            .Static("Clean", "AddPackage", "RemovePackage")
            .Props("IsPackageItemAutoRelease");
        // DisposeLuaTable is also a static of LuaBehaviour and NetworkManager, so a script must
        // name the class whose table it means. Textures can be disposed of by name, by bundle name
        // or through DisposeTexture.
        r.Class(typeof(CustomUILoader), "Corvane")
            .Static("GetTexture2D", "DisposeTextureByName", "DisposeTexture", "DisposeTextureByBundleName", "DisposeLuaTable",
                "OnGetTexture2D")
            .Props("callbacks", "cached", "_luaTable", "_texLoader");
    }
}
