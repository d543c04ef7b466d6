namespace Corvane.Tools;

/// <summary>Lines of work items finished in any order, written in item order: an item's lines go out once every
/// earlier item's have.</summary>
internal sealed class InOrderLines
{
    private readonly TextWriter _log;
    private readonly List<string>[] _done;
    private int _next;

    public InOrderLines(TextWriter log, int count)
    {
        _log = log;
        _done = new List<string>[count];
    }

    public void Done(int item, List<string> lines)
    {
        lock (_done)
        {
            _done[item] = lines ?? new List<string>();
            for (; _next < _done.Length && _done[_next] != null; _next++)
                if (_log != null)
                    foreach (var line in _done[_next]) _log.WriteLine(line);
        }
    }
}
