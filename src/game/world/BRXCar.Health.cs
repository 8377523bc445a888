using System.Globalization;
using Brixel.Platform;

namespace Brixel;

// Health, contact damage, the hurt flash and death.
public partial class BRXCar
{
    public float health = 10f;
    public float healthMax;
    public GameObject? healthBar;
    public Image? healthBarFill;
    public float hurtDelay = 2f;
    public float hurtDelayCount;
    public Color hurtFlashColor = new(0.5f, 0.5f, 0.5f, 1f);
    public int damage = 1;
    public GameObject? hitEffect;
    public GameObject? deathEffect;
    MeshRenderer? flashed;

    /// <summary>Adds to the health (never above the maximum), shows it, and kills the car at 0 or below.</summary>
    public void ChangeHealth(float changeValue)
    {
        health = Math.Min(health + changeValue, healthMax);
        if (healthBarFill.Exists()) healthBarFill.FillAmount = health / healthMax;
        bool isPlayer = IsPlayer;
        if (changeValue < 0f && isPlayer) E.MainCameraObject?.Parent?.GetComponent<Animation>()?.Play();
        if (health <= 0f)
        {
            var player = gameController.Exists() ? gameController.playerObject : null;
            if (player.Exists() && !ReferenceEquals(player, this)) DelayedDie();
            else Die();
            if (player.Exists() && ReferenceEquals(player, this))
            {
                gameController!.gameObject.SendMessage("GameOver", 1.2f);
                Time.TimeScale = 0.5f;
            }
        }
        if (isPlayer && gameController!.healthCanvas.Exists())
        {
            var display = gameController.healthCanvas;
            if (display.Find("Full")?.GetComponent<Image>() is { } full) full.FillAmount = health / healthMax;
            if (display.Find("Text")?.GetComponent<Text>() is { } text) NumberText.Show(text, health);
            display.GetComponent<Animation>()?.Play();
        }
    }

    protected override void OnTriggerStay(Collider other) => HandleContact(other);

    /// <summary>One physics step of contact: the car that deals the hit starts its own hurt interval.</summary>
    internal void HandleContact(Collider other)
    {
        if (hurtDelayCount > 0f) return;
        if (!other.Exists() || other.Attached<BRXCar>() is not { } otherCar) return;
        hurtDelayCount = hurtDelay;
        otherCar.ChangeHealth(-damage);
        if (health - damage > 0f && hitEffect.Exists()) Instantiate(hitEffect, Position, Rotation);
    }

    /// <summary>The body flashes every 0.1 s of the hurt interval, starting dark; the colour is set every frame.</summary>
    void HurtFlash()
    {
        // Only the countdown stops at the end of the interval or on death; the colour keeps following it.
        if (hurtDelayCount > 0f && health > 0f) hurtDelayCount -= Time.DeltaTime;
        // The body's renderer, kept while it is still the one to flash: the lookup walks the whole car.
        if (flashed is null || !flashed.IsActiveAndEnabled || !flashed.gameObject.IsChildOf(gameObject)) flashed = GetComponentInChildren<MeshRenderer>();
        var renderer = flashed;
        if (renderer is null) return;
        int k = (int)Math.Round(hurtDelayCount * 10f, MidpointRounding.ToEven);
        var colour = k % 2 == 0 ? new Color(0f, 0f, 0f, 1f) : hurtFlashColor;
        foreach (var m in renderer.Materials) m.SetColor(Material.EmissionColorProperty, colour);
    }

    public void Die()
    {
        if (deathEffect.Exists()) Instantiate(deathEffect, Position, Rotation);
        Destroy(gameObject);
    }

    /// <summary>A police car spins out, then is removed within 0.8 s.</summary>
    public void DelayedDie()
    {
        if (chassis.Exists())
            foreach (var w in wheels)
                if (w.Exists()) w.SetParent(chassis, worldPositionStays: true);
        targetPosition = Self.Forward * -10f;
        leanAngle = Random.Range(100, 300);
        driftAngle = Random.Range(100, 150);
        Invoke(nameof(Die), Random.Range(0f, 0.8f));
    }

    protected override void OnDestroy()
    {
        if (!isCop || E.IsShutDown) return;
        if (E.FindObjectOfType<BRXSpawnAroundObject>() is { } spawner) spawner.totalCops--;
    }
}
