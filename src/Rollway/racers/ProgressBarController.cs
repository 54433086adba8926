using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>How far the player has come towards the finish, in horizontal straight-line distance, on a slider.</summary>
public class ProgressBarController : Component
{
    public GameObject? player;
    public GameObject? finish;
    public Slider? slider;
    public float startDistance;

    public void SetPlayerAndFinish(GameObject player, GameObject finish)
    {
        this.player = player;
        this.finish = finish;
        startDistance = HorizontalDistance();
    }

    /// <summary>0 at the start distance or farther, 1 at the finish.</summary>
    public float Progress()
    {
        if (startDistance <= 0f) return 1f;
        return 1f - Mathx.Clamp01(HorizontalDistance() / startDistance);
    }

    protected override void Update()
    {
        // Only the picture shows the bar.
        if (player == null || finish == null || player.IsDestroyed || finish.IsDestroyed || scene.headless) return;
        if (slider != null) slider.value = Progress();
    }

    private float HorizontalDistance()
    {
        var a = player!.transform.position;
        var b = finish!.transform.position;
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
