using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Short world texts that tell what just happened where it happened: a gate's "Rate +27" rising
/// from the gate, "+1 LV" over the lineup, a rock's damage. A fixed set of labels made with the
/// level, reused oldest first; a text given an owner that still shows one replaces it, so a rock
/// under a stream of bullets shows one running total rather than a cloud of numbers.
/// </summary>
public sealed class Floaters : Component
{
    /// <summary>The labels, inactive until used; made by the level content.</summary>
    public List<TextLabel> labels = new();

    private sealed class Slot
    {
        public object? Owner;
        public Transform? Follow;
        public Vector3 At;
        public float Age, Life, Rise;
        public Color Color;
    }

    private Slot[] slots = Array.Empty<Slot>();
    private int next;

    protected override void OnCreate()
    {
        slots = new Slot[labels.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = new Slot();
            labels[i].GameObject.SetActive(false);
        }
    }

    /// <summary>Texts showing now (for tests).</summary>
    public IEnumerable<string> Showing
    {
        get
        {
            for (int i = 0; i < labels.Count; i++)
                if (labels[i].GameObject.ActiveSelf) yield return labels[i].Text;
        }
    }

    /// <summary>
    /// Shows <paramref name="text"/> at <paramref name="at"/> (relative to <paramref name="follow"/>
    /// when given, so it keeps over a moving runner), rising <paramref name="rise"/> units over
    /// <paramref name="life"/> seconds as it fades.
    /// </summary>
    public void Show(string text, Vector3 at, Color color, float size, float life = 0.9f, float rise = 1.4f, Transform? follow = null, object? owner = null)
    {
        if (slots.Length == 0) return;
        int i = -1;
        if (owner != null)
            for (int k = 0; k < slots.Length; k++)
                if (ReferenceEquals(slots[k].Owner, owner) && labels[k].GameObject.ActiveSelf) { i = k; break; }
        bool fresh = i < 0;
        if (fresh)
        {
            i = next;
            next = (next + 1) % slots.Length;
        }
        var s = slots[i];
        s.Owner = owner;
        s.Follow = follow;
        if (fresh) s.At = at;
        s.Age = 0f;
        s.Life = life;
        s.Rise = rise;
        s.Color = color;
        var label = labels[i];
        if (label.Text != text) label.Text = text;
        label.FontSize = size;
        label.GameObject.SetActive(true);
        Place(i);
    }

    protected override void OnFrame()
    {
        float dt = World.Clock.FrameTime;
        for (int i = 0; i < slots.Length; i++)
        {
            if (!labels[i].GameObject.ActiveSelf) continue;
            var s = slots[i];
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                labels[i].GameObject.SetActive(false);
                s.Owner = null;
                s.Follow = null;
                continue;
            }
            Place(i);
        }
    }

    private void Place(int i)
    {
        var s = slots[i];
        float t = s.Life <= 0f ? 1f : s.Age / s.Life;
        var basePos = s.Follow != null && s.Follow.GameObject.Exists() ? s.Follow.Position + s.At : s.At;
        // a quick rise that slows, and a fade over the last half
        float up = s.Rise * (1f - (1f - t) * (1f - t));
        labels[i].Transform.Position = basePos + new Vector3(0f, up, 0f);
        float fade = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
        labels[i].Color = s.Color.WithAlpha(s.Color.A * fade);
        labels[i].OutlineColor = new Color(0.04f, 0.05f, 0.1f, 0.85f * fade);
    }
}
