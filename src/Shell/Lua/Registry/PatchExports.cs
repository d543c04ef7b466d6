/*
 * Registers the download classes used for patching, from the file record to the queue and its
 * single tasks, together with the handler for the update picture.
 */
using Corvane.LuaBridge;
using Corvane.Patch;
using Corvane.Formats;
using Corvane.Loading;

namespace Corvane.Lua.Registry;

internal static class PatchExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(FileVersion), "Corvane").Props("Name", "Url", "MD5", "Size", "Priority");
        // OnFileDowloaded and OnFileProgress are listed as methods, not events, so Lua calls them
        // and does not subscribe to them.
        r.Class(typeof(Downloader), "Corvane")
            .Methods("OnFileDowloaded", "OnFileProgress", "AddTask", "SetMaxDownload", "Start")
            .Props("MaxDown_load", "Files", "WritePrefix", "TotalCount", "FinishedCount", "TotalSize", "FinishedSize");
        // WriteFile and CheckFile need no task object, while Start runs on one.
        r.Class(typeof(DownloadTask), "Corvane")
            .Static("WriteFile", "CheckFile")
            .Methods("Start")
            .Props("RemoteFile", "WriteTo", "DownloadedSize", "Success", "Error");
        r.Class(typeof(HotUpdateImageHandler), "Corvane").Static("HasDynamicMainImg", "GetDynamicMainImg");
    }
}
