using System.Collections;
using System.Numerics;
using Brixel.Platform;

namespace Brixel;

/// <summary>
/// Fills the world around the player's car while a run is on: each group places copies of its templates in turn on a
/// ring around the car, facing it. Group 1 (police) is capped by <see cref="maxCops"/>; group 3 (city patches) places
/// a patch ahead of the car only while none exists.
/// </summary>
public class BRXSpawnAroundObject : Component
{
    [Serializable]
    public class SpawnGroup
    {
        public GameObject?[] spawnObjects = [];
        public float spawnRate = 5f;
        public float spawnRateCount;
        public int spawnIndex;
        /// <summary>x least and y greatest distance from the centre; z unused.</summary>
        public Vector3 spawnObjectDistance = new(10f, 20f, 10f);
    }

    // Shared by every spawner; a reference left by an earlier scene or engine reads as unset.
    public static BRXGameController? gameController;

    public GameObject? empty;
    public string spawnAroundTag = "Player";
    public GameObject? spawnAroundObject;
    public GameObject? spawnAroundFrontObject;
    public bool isSpawning;
    public int maxCops;
    public int totalCops;
    public bool isCopSpeedLimiter;
    public SpawnGroup[] spawnGroups = [];
    int index;
    float increaseTimer = 50f;

    const int CopGroup = 1;
    const int CityGroup = 3;
    const int CopCapLimit = 9;

    protected override void Start()
    {
        if (!gameController.Exists()) gameController = E.FindObjectOfType<BRXGameController>();
        StartCoroutine(IncreaseMaxCopsTimer());
    }

    protected override void Update()
    {
        if (!spawnAroundObject.Exists() && spawnAroundTag.Length > 0 && E.FindWithTag(spawnAroundTag) is { } tagged)
        {
            spawnAroundObject = tagged;
            spawnAroundFrontObject = tagged.ChildCount > 1 ? tagged.GetChild(1) : null;
            if (spawnAroundFrontObject is null) Log.Info($"'{tagged.Name}' has no front point (child 1); spawning around it");
        }
        if (!isSpawning) return;

        for (index = 0; index < spawnGroups.Length; index++)
        {
            var g = spawnGroups[index];
            if (g is null || g.spawnObjects is null || g.spawnObjects.Length == 0) continue;
            if (g.spawnRateCount > 0f)
            {
                g.spawnRateCount -= Time.DeltaTime;
                continue;
            }
            var gap = new Vector2(g.spawnObjectDistance.X, g.spawnObjectDistance.Y);
            if (index == CityGroup)
            {
                Log.Info("Else");
                if (E.FindWithTag("Respawn") is null)
                {
                    spawnAroundObject = spawnAroundFrontObject;
                    Log.Info("Else Respawn");
                    Spawn(g.spawnObjects, g.spawnIndex, gap);
                }
            }
            else
            {
                // At the police cap the whole update ends here; later groups wait too.
                if (index == CopGroup && totalCops == maxCops) return;
                if (spawnAroundFrontObject.Exists()) spawnAroundObject = spawnAroundFrontObject.Parent;
                Spawn(g.spawnObjects, g.spawnIndex, gap);
            }
            g.spawnIndex++;
            if (g.spawnIndex >= g.spawnObjects.Length) g.spawnIndex = 0;
            g.spawnRateCount = g.spawnRate;
        }
    }

    /// <summary>One copy of a template: on the ring around the centre facing it (city patches at the centre), set down on the ground.</summary>
    public void Spawn(GameObject?[] spawnArray, int spawnIndex, Vector2 spawnGap)
    {
        if (spawnIndex < 0 || spawnIndex >= spawnArray.Length) return;
        var template = spawnArray[spawnIndex];
        if (!template.Exists()) return;
        var copy = Instantiate(template, template.Position, template.Rotation);
        if (spawnAroundObject.Exists()) copy.Position = spawnAroundObject.Position;
        if (index != CityGroup)
        {
            copy.Rotation = MathUtil.Euler(0f, Random.Range(0, 360), 0f);
            copy.Translate(new Vector3(0f, 0f, Random.Range(spawnGap.X, spawnGap.Y)));
            copy.Rotate(Vector3.UnitY, 180f, Space.World);
        }
        int mask = gameController.Exists() ? gameController.groundLayer : 0;
        if (Physics.Raycast(copy.Position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 100f, mask))
            copy.Position = hit.Point;
    }

    /// <summary>Waits for spawning, then 50 s of game time, then raises the police cap.</summary>
    public IEnumerator IncreaseMaxCopsTimer()
    {
        yield return Wait.Until(() => isSpawning);
        yield return Wait.Seconds(increaseTimer);
        IncreaseMaxCops();
    }

    public void IncreaseMaxCops()
    {
        maxCops++;
        if (maxCops <= 5)
        {
            StartCoroutine(IncreaseMaxCopsTimer());
            return;
        }
        if (isCopSpeedLimiter)
        {
            // Police now outrun the player, and the score ticks twice as fast.
            isCopSpeedLimiter = false;
            if (gameController.Exists())
            {
                gameController.startDelay = 0.5f;
                gameController.ResetInvokeScores();
            }
        }
        if (maxCops < CopCapLimit) StartCoroutine(IncreaseMaxCopsTimer());
    }
}
