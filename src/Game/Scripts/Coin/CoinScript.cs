using Fivestone.Platform.Audio;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>A coin: the hero's touch adds one to the coin count, then the coin hides and goes after 1 s.</summary>
public sealed class CoinScript : Component, ITriggerListener
{
    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        if (CoinManager.coinValue < int.MaxValue) CoinManager.coinValue += 1; // saturates: a wrapped count would be saved as a debt

        // Each part is optional: a coin without one of them simply skips that part.
        var sound = GameObject.GetComponent<AudioSource>();
        if (sound != null) sound.Play();

        // The picture is a sprite or, for generated art, a shape; either one is hidden.
        var sprite = GameObject.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Enabled = false;
        var shape = GameObject.GetComponent<ShapeRenderer>();
        if (shape != null) shape.Enabled = false;

        // Silencing the circle is what keeps one coin from counting twice.
        var circle = GameObject.GetComponent<CircleCollider2D>();
        if (circle != null) circle.Enabled = false;

        // Delayed so the pickup sound can finish.
        Destroy(GameObject, 1f);
    }
}
