/*
 * Animates a count label and then removes it. SetInfo writes the text and starts the coroutine,
 * which records position and colours once, moves and fades the label frame by frame, and destroys
 * its object when the time is up.
 */
using System.Collections;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The "x{count}" label of a collected chest: it rises half a unit and fades out over a second.</summary>
public class TreasureCount : Component
{
    public const float Duration = 1f;
    public const float Rise = 0.5f;

    public TextMesh? treasureCountObject;

    public void SetInfo(int count)
    {
        if (treasureCountObject is not null) treasureCountObject.Text = "x" + count;
        StartCoroutine(RiseAndFade());
    }

    IEnumerator RiseAndFade()
    {
        var start = Transform.Position;
        var renderers = GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        var colors = renderers.Select(r => r.Color).ToArray();
        var outline = treasureCountObject?.OutlineColor ?? Color.Clear;
        float elapsed = 0f;
        while (elapsed < Duration)
        {
            // Share of the run gone by: at 0.25 s f is 0.25, so the label sits 0.125 higher and
            // keeps 75% of each starting alpha.
            float f = elapsed / Duration;
            Transform.Position = start + new Vector3(0f, Rise * f, 0f);
            for (int i = 0; i < renderers.Count; i++) renderers[i].Color = colors[i].WithAlpha(colors[i].A * (1f - f));
            if (treasureCountObject is not null) treasureCountObject.OutlineColor = outline.WithAlpha(outline.A * (1f - f));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        World.Destroy(GameObject);
    }
}
