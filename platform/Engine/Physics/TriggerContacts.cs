namespace Platform.Physics;

/// <summary>
/// The trigger contacts that exist between physics steps and the begin/stay/end reports they produce.
/// Detection only marks pairs as touching; reports are queued and delivered afterwards, so listeners may destroy,
/// deactivate or create objects freely: a collider that leaves ends its contacts at once and the queued reports
/// that concern it are dropped (an end is reported only for a contact whose begin was delivered).
/// Contacts are pooled and the maps keep their capacity, so a steady state allocates nothing.
/// </summary>
internal sealed class TriggerContacts
{
    private sealed class Contact
    {
        public Collider A = null!, B = null!;
        public long Key;
        public int Seen;
        public bool IsNew, Entered, Ended;
    }

    private enum Phase : byte { Enter, Stay, Exit }

    private readonly record struct Report(Phase Phase, Contact Contact);

    private readonly Engine _engine;
    private readonly Dictionary<long, Contact> _byKey = new(256);
    private readonly List<Contact> _contacts = new(256);
    private readonly Stack<Contact> _pool = new();
    private readonly List<Report> _reports = new(256);
    private readonly List<Contact> _deferred = new(64);
    private int _stamp;
    private bool _delivering;

    public TriggerContacts(Engine engine)
    {
        _engine = engine;
        // A scene's usual peak of contacts, made up front so that a new peak mid-run rarely allocates.
        for (int i = 0; i < 128; i++) _pool.Push(new Contact());
    }

    /// <summary>Contacts currently touching.</summary>
    public int Count => _byKey.Count;

    public void BeginDetection() => _stamp++;

    /// <summary>Marks the pair as touching in this step's detection.</summary>
    public void Touch(Collider a, Collider b)
    {
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (_byKey.TryGetValue(key, out var c))
        {
            c.Seen = _stamp;
            return;
        }
        c = _pool.Count > 0 ? _pool.Pop() : new Contact();
        c.A = a;
        c.B = b;
        c.Key = key;
        c.Seen = _stamp;
        c.IsNew = true;
        c.Entered = c.Ended = false;
        _byKey.Add(key, c);
        _contacts.Add(c);
    }

    /// <summary>Queues a begin for new pairs, a stay for kept ones and an end for pairs no longer touching.</summary>
    public void EndDetection()
    {
        int w = 0;
        for (int r = 0; r < _contacts.Count; r++)
        {
            var c = _contacts[r];
            if (c.Ended) { Recycle(c); continue; }
            if (c.Seen != _stamp)
            {
                End(c);
                Recycle(c);
                continue;
            }
            _reports.Add(new Report(c.IsNew ? Phase.Enter : Phase.Stay, c));
            c.IsNew = false;
            _contacts[w++] = c;
        }
        _contacts.RemoveRange(w, _contacts.Count - w);
    }

    // An ended contact may still be named by a queued report; it is reused only once the reports are delivered.
    private void Recycle(Contact c) => _deferred.Add(c);

    private void End(Contact c)
    {
        c.Ended = true;
        _byKey.Remove(c.Key);
        if (c.Entered) _reports.Add(new Report(Phase.Exit, c));
    }

    /// <summary>Ends every contact of a collider that leaves the world (disabled, deactivated or destroyed).</summary>
    public void Remove(Collider collider)
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            if (!c.Ended && (c.A == collider || c.B == collider)) End(c);
        }
    }

    /// <summary>Delivers the queued reports, including those queued by listeners while this runs.</summary>
    public void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            for (int i = 0; i < _reports.Count; i++)
            {
                var (phase, c) = _reports[i];
                if (phase != Phase.Exit && c.Ended) continue;
                if (phase == Phase.Enter) c.Entered = true;
                NotifySide(phase, c.A, c.B);
                NotifySide(phase, c.B, c.A);
            }
        }
        finally
        {
            _reports.Clear();
            _delivering = false;
        }
        for (int i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            c.A = c.B = null!;
            _pool.Push(c);
        }
        _deferred.Clear();
    }

    private void NotifySide(Phase phase, Collider self, Collider other)
    {
        var own = self.SceneObjectOrNull;
        if (own is null) return;
        NotifyObject(phase, own, other);
        var bodyObject = self.Body?.SceneObjectOrNull;
        if (bodyObject is not null && bodyObject != own) NotifyObject(phase, bodyObject, other);
    }

    private void NotifyObject(Phase phase, SceneObject o, Collider other)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp is not ITriggerListener listener || !comp.Live) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: listener.OnTriggerEnter(other); break;
                    case Phase.Stay: listener.OnTriggerStay(other); break;
                    default: listener.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                _engine.ReportException(comp, phase switch { Phase.Enter => "OnTriggerEnter", Phase.Stay => "OnTriggerStay", _ => "OnTriggerExit" }, ex);
            }
        }
    }
}
