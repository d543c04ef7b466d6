using System.Collections;
using Corvane.Formats;
using Corvane.Diagnostics;
using Corvane.Net;
using Corvane.Resources;
using Engine.Networking;

namespace Corvane.Patch;

/// <summary>
/// What the content server offers for a version beside its whole files (patches, packs), read from the update
/// index beside the version list. A server without the index, or with one that cannot be read, offers nothing:
/// every file is then fetched whole as always.
/// </summary>
public sealed class UpdateIndex
{
    public static readonly UpdateIndex None = new("", new UpdateIndexFormat.Index());

    private readonly Dictionary<string, List<PatchEntry>> _patches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackedEntry> _packed = new(StringComparer.Ordinal);

    /// <summary>The version root the index's paths are below.</summary>
    public string Root { get; }

    public int PatchCount { get; }
    public int PackedCount => _packed.Count;

    public UpdateIndex(string root, UpdateIndexFormat.Index index)
    {
        Root = root ?? "";
        foreach (var p in index.Patches)
        {
            if (!_patches.TryGetValue(p.Name, out var list)) _patches[p.Name] = list = new List<PatchEntry>();
            list.Add(p);
            PatchCount++;
        }
        foreach (var p in index.Packed) _packed.TryAdd(p.Name, p);
    }

    public string UrlOf(string path) => Root + "/" + path;

    /// <summary>The patches that give this entry of the list (its digest), from any earlier digest.</summary>
    public IReadOnlyList<PatchEntry> PatchesFor(FileVersion file)
    {
        if (!_patches.TryGetValue(file.Name, out var all)) return Array.Empty<PatchEntry>();
        return all.Where(p => FileVersionList.SameDigest(p.ToMD5, file.MD5)).ToList();
    }

    /// <summary>Where this entry of the list (its digest and size) lies in a pack, or null.</summary>
    public PackedEntry PackedFor(FileVersion file) =>
        _packed.TryGetValue(file.Name, out var p) && FileVersionList.SameDigest(p.MD5, file.MD5) && p.Size == file.Size ? p : null;

    public static string UrlFor(UpdateSource source) => source.HostUrl + "/" + KResourceModule.BundlesPathRelative + UpdateIndexFormat.FileName;

    /// <summary>
    /// Starts fetching the index of the source's version (once, in the background: the list check goes on
    /// meanwhile); <see cref="Pending.Take"/> waits for it. Whatever goes wrong, the result is <see cref="None"/>.
    /// </summary>
    public static Pending Begin(UpdateSource source) => new(source);

    public sealed class Pending
    {
        private readonly string _root;
        private readonly WebRequest _request;
        private readonly ReadAsItComes _body;

        internal Pending(UpdateSource source)
        {
            try
            {
                _root = source.HostUrl;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or FormatException)
            {
                // No server to ask (no gate answer yet): nothing is offered.
                Log.Info("update index not asked for: {0}", e.Message);
                return;
            }
            _body = new ReadAsItComes(_root);
            _request = WebRequest.Get(UrlFor(source));
            _request.downloadHandler = _body;
            _request.timeout = 10;
            _request.certificateHandler = BypassCertificate.Shared;
            _request.SendWebRequest();
        }

        /// <summary>Gives the request up (nothing will be taken from it).</summary>
        public void Drop() => _request?.Dispose();

        public IEnumerator Take(Action<UpdateIndex> done)
        {
            var index = None;
            // An index whose body is in by now (a near server) is taken in this frame, not when the request's
            // result shows on the next one.
            bool arrived = _body != null && _body.ArrivedWithin(WorkerWait.InFrame);
            if (!arrived)
                while (_request is { isDone: false }) yield return null;
            if (arrived || _request?.result == WebRequestResult.Success)
            {
                if (_body.Read != null)
                {
                    index = _body.Read;
                    Log.Info("update index: {0} patches, {1} packed files", index.PatchCount, index.PackedCount);
                }
                else
                {
                    Log.Warning("update index unreadable, whole files only: {0}", _body.Error?.Message);
                }
            }
            else if (_request != null && _request.responseCode != 404)
            {
                Log.Info("update index not fetched, whole files only: {0}", _request.error);
            }
            _request?.Dispose();
            done(index);
        }
    }

    // The index is read on the transfer's thread as soon as its body is in: an index of many thousand files takes
    // longer than a frame, and by the time the list check ends it is ready.
    private sealed class ReadAsItComes : ArrivingBody
    {
        private readonly string _root;
        public UpdateIndex Read;
        public Exception Error;

        public ReadAsItComes(string root) => _root = root;

        protected override void Received(byte[] bytes)
        {
            try { Read = new UpdateIndex(_root, UpdateIndexFormat.Decompress(bytes)); }
            catch (Exception e) when (e is InvalidDataException or FormatException or IOException or ArgumentException) { Error = e; }
        }
    }
}
