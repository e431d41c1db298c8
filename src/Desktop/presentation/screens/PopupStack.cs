namespace Steelmarch.presentation.screens
{
    /// <summary>
    /// The popups open on a screen, topmost last. The widget layer shows one modal popup at a time: the top one.
    /// Closing a popup runs what its opener asked for (the next queued popup, the splash carrying on).
    /// </summary>
    public sealed class PopupStack
    {
        private readonly List<(string Id, Action? OnClosed)> _open = new();

        public int Count => _open.Count;

        public string? Top => _open.Count > 0 ? _open[^1].Id : null;

        // Screens ask this every frame: a plain loop, no closure over the id.
        public bool IsOpen(string id) => IndexOf(id) >= 0;

        private int IndexOf(string id)
        {
            for (int i = 0; i < _open.Count; i++)
            {
                if (_open[i].Id == id)
                {
                    return i;
                }
            }
            return -1;
        }

        /// <summary>Opens <paramref name="id"/> on top (a popup already open moves to the top and keeps its callback).</summary>
        public void Open(string id, Action? onClosed = null)
        {
            int i = IndexOf(id);
            if (i >= 0)
            {
                var kept = _open[i];
                _open.RemoveAt(i);
                _open.Add(kept);
                return;
            }
            _open.Add((id, onClosed));
            d2.Log.Info("popup opened: " + id);
        }

        /// <summary>Closes <paramref name="id"/> wherever it is and runs its callback; false when it was not open.</summary>
        public bool Close(string id)
        {
            int i = IndexOf(id);
            if (i < 0)
            {
                return false;
            }
            Action? then = _open[i].OnClosed;
            _open.RemoveAt(i);
            d2.Log.Info("popup closed: " + id);
            then?.Invoke();
            return true;
        }

        /// <summary>Closes the topmost popup; false when none is open.</summary>
        public bool CloseTop() => Top is string id && Close(id);
    }
}
