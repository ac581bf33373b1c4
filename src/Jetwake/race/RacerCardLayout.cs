using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Keeps the racers' label cards readable from the camera that draws: a card close to the camera is drawn no
/// bigger than a name tag and one far off no smaller than can be read, and cards that would cover one
/// another on screen stack upwards, the nearer racer's card lowest. Runs after the cameras have moved.
/// </summary>
public class RacerCardLayout : Behaviour
{
    /// <summary>The label cards (world-space canvases, each a child of its racer).</summary>
    public Canvas[] cards = Array.Empty<Canvas>();

    /// <summary>Height of a card on screen, as a share of the screen's height.</summary>
    public float minHeight = 0.026f, maxHeight = 0.05f;

    /// <summary>Space kept between stacked cards, as a share of the screen's height.</summary>
    public float gap = 0.006f;

    /// <summary>How fast a card slides to its place in the stack, screen heights a second.</summary>
    public float slide = 1.5f;

    private float[] _scale = Array.Empty<float>();
    private Vector3[] _local = Array.Empty<Vector3>();
    private float[] _lift = Array.Empty<float>();
    private float[] _x = Array.Empty<float>(), _y = Array.Empty<float>(), _w = Array.Empty<float>(), _h = Array.Empty<float>();
    private float[] _depth = Array.Empty<float>(), _perMetre = Array.Empty<float>();
    private float[] _target = Array.Empty<float>();
    private int[] _order = Array.Empty<int>();

    public override void OnCreate()
    {
        int n = cards.Length;
        _scale = new float[n];
        _local = new Vector3[n];
        _lift = new float[n];
        _x = new float[n]; _y = new float[n]; _w = new float[n]; _h = new float[n]; _depth = new float[n]; _perMetre = new float[n];
        _target = new float[n];
        _order = new int[n];
        for (int i = 0; i < n; i++)
        {
            _scale[i] = cards[i].WorldScale;
            _local[i] = cards[i].Transform.LocalPosition;
        }
    }

    public override void OnAfterFrame()
    {
        var cam = Camera.Main;
        if (cam is null || _scale.Length != cards.Length) return;
        float screenH = MathF.Max(1, Screen.Height), screenW = MathF.Max(1, Screen.Width);
        var eye = cam.Transform.Position;
        var rotation = cam.Transform.Rotation;
        var forward = Vector3.Transform(MathUtil.Forward, rotation);
        var up = Vector3.Transform(MathUtil.Up, rotation);
        var right = Vector3.Transform(MathUtil.Right, rotation);
        float tanHalf = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);

        // Where each card falls on screen at its readable size, before stacking.
        int shown = 0;
        for (int i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            var racer = card.Owner.Parent;
            if (racer is null || !card.Owner.ActiveInHierarchy) continue;
            var anchor = racer.Transform.TransformPoint(_local[i]);
            var rel = anchor - eye;
            float depth = Vector3.Dot(rel, forward);
            if (depth < 0.5f)
            {
                _lift[i] = 0;
                card.Transform.LocalPosition = _local[i];
                continue;
            }
            float perMetre = screenH / (2f * depth * tanHalf);
            float natural = card.WorldSize.Y * _scale[i] * perMetre;
            float height = Math.Clamp(natural, minHeight * screenH, maxHeight * screenH);
            card.WorldScale = _scale[i] * height / MathF.Max(1e-4f, natural);
            _h[i] = height;
            _w[i] = card.WorldSize.X * card.WorldScale * perMetre;
            _x[i] = screenW * 0.5f + Vector3.Dot(rel, right) * perMetre;
            _y[i] = screenH * 0.5f - Vector3.Dot(rel, up) * perMetre;
            _depth[i] = depth;
            _perMetre[i] = perMetre;
            _target[i] = 0;
            // Nearest first: insertion into the order by depth.
            int k = shown++;
            while (k > 0 && _depth[_order[k - 1]] > depth)
            {
                _order[k] = _order[k - 1];
                k--;
            }
            _order[k] = i;
        }

        // Each card rises above every nearer card it would cover.
        float space = gap * screenH;
        for (int a = 1; a < shown; a++)
        {
            int i = _order[a];
            for (int pass = 0; pass < 2; pass++)
                for (int b = 0; b < a; b++)
                {
                    int j = _order[b];
                    if (MathF.Abs(_x[i] - _x[j]) >= (_w[i] + _w[j]) * 0.5f) continue;
                    float yi = _y[i] - _target[i], yj = _y[j] - _target[j];
                    float need = (_h[i] + _h[j]) * 0.5f + space;
                    if (MathF.Abs(yi - yj) >= need) continue;
                    _target[i] = _y[i] - (yj - need);
                }
        }

        float step = slide * screenH * GameTime.UnscaledDeltaTime;
        for (int a = 0; a < shown; a++)
        {
            int i = _order[a];
            _lift[i] = MathUtil.MoveTowards(_lift[i], _target[i], step);
            var local = _local[i];
            local.Y += _lift[i] / _perMetre[i];
            cards[i].Transform.LocalPosition = local;
        }
    }
}
