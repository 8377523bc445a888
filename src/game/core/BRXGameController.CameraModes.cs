using System.Numerics;
using Brixel.Platform;

namespace Brixel;

// Camera rig and ground follow the player car; free and city modes; the minimap switch; the police spawn-rate timer.
public partial class BRXGameController
{
    public GameObject? cameraHolder;
    public GameObject? groundObject;
    public float groundTextureSpeed = -0.4f;
    public GameObject? floor;
    /// <summary>[0] free-mode floor, [1] city-mode floor.</summary>
    public Material[] floors = [];
    /// <summary>Free-mode floor textures, one drawn per run (ten expected).</summary>
    public Texture[] floorTexturesArray = [];
    /// <summary>The minimap overlay's canvas and tracking system, switched only on and off.</summary>
    public MinimapCanvas? navOverlayCanvas;
    public MinimapSystem? navOverlaySystem;
    /// <summary>Layer mask of the ground, for the cars' and the spawner's downward casts.</summary>
    public int groundLayer;

    const int CopGroup = 1;
    const int CityGroup = 3;
    const string CityKey = "City";

    /// <summary>The world seems endless because the rig and the ground travel with the car.</summary>
    void FollowPlayer()
    {
        if (!playerObject.Exists()) return;
        var p = playerObject.gameObject.Position;
        if (cameraHolder.Exists()) cameraHolder.Position = p;
        if (groundObject.Exists())
        {
            groundObject.Position = modeType == ModeType.City ? new Vector3(p.X, -0.15f, p.Z) : p;
            // The texture slides against the ground's travel so the surface looks fixed in the world.
            var material = groundObject.GetComponent<MeshRenderer>()?.Material;
            material?.SetTextureOffset(Material.MainTex, new Vector2(p.X, p.Z) * groundTextureSpeed);
        }
    }

    public void EnableFreeMode() => modeType = ModeType.Free;

    public void EnableCityMode() => modeType = ModeType.City;

    /// <summary>Unlocks the city button when city mode has been earned.</summary>
    public void CityUpdate()
    {
        if (!Prefs.HasKey(CityKey) || Prefs.GetString(CityKey) != "Unlocked") return;
        if (!modesPanel.Exists() || modesPanel.ChildCount == 0) return;
        var cityButton = modesPanel.GetChild(0);
        if (cityButton.ChildCount > 0 && cityButton.GetChild(0).GetComponent<Image>() is { } lockPicture) lockPicture.Enabled = false;
        if (cityButton.GetComponent<Button>() is { } button) button.Interactable = true;
    }

    /// <summary>
    /// The mode choice is up: when the city may be chosen, the city patch a city run places first (the bundle's are
    /// built on their first copy) is read on a worker and built in a frame of the choice, so that a city run starts
    /// as fast as ever. The others are read after it, well before their turn.
    /// </summary>
    void ReadCityPatchesAhead()
    {
        if (!Prefs.HasKey(CityKey) || Prefs.GetString(CityKey) != "Unlocked") return;
        var spawner = E.FindObjectOfType<BRXSpawnAroundObject>();
        if (spawner is null || spawner.spawnGroups.Length <= CityGroup || spawner.spawnGroups[CityGroup] is not { } city) return;
        if (city.spawnIndex >= 0 && city.spawnIndex < city.spawnObjects.Length && city.spawnObjects[city.spawnIndex] is { } first
            && first.Exists() && first.IsDeferred)
            StartCoroutine(BuildCityPatchAhead(first));
    }

    System.Collections.IEnumerator BuildCityPatchAhead(GameObject first)
    {
        first.BuildAhead();
        // Until the run begins: a run that starts first builds the patch at its first copy.
        while (first.Exists() && !gameStarted && !first.BuildIfRead()) yield return null;
    }

    /// <summary>Marks the next completed rewarded video as the city unlock.</summary>
    public void UnlockCityMode() => Prefs.SetInt("Reward", 3);

    /// <summary>Floor and spawner for the chosen mode.</summary>
    public void SetFloorMaterial()
    {
        var renderer = floor.Exists() ? floor.GetComponent<MeshRenderer>() : null;
        if (modeType == ModeType.City)
        {
            if (renderer is not null && floors.Length > 1) renderer.SetMaterial(floors[1]);
            return;
        }
        var spawner = E.FindObjectOfType<BRXSpawnAroundObject>();
        if (spawner is not null && spawner.spawnGroups.Length > CityGroup && spawner.spawnGroups[CityGroup] is { } city)
        {
            // The patches read ahead for the mode choice are not needed.
            foreach (var patch in city.spawnObjects)
                if (patch.Exists()) patch.DropReadAhead();
            // No city patch in a free run: the placeholder comes first and the next patch is far away.
            if (city.spawnObjects.Length == 0) city.spawnObjects = [spawner.empty];
            else city.spawnObjects[0] = spawner.empty;
            city.spawnRate = 30000f;
        }
        if (renderer is null || floors.Length == 0) return;
        renderer.SetMaterial(floors[0]);
        int r = Random.Range(0, 10);
        if (r < floorTexturesArray.Length) renderer.Material!.SetTexture(Material.MainTex, floorTexturesArray[r]);
        else Log.Info($"floor texture {r} is missing ({floorTexturesArray.Length} given); keeping the floor's own");
    }

    public void SetMinMapCanvas()
    {
        if (navOverlayCanvas.Exists()) navOverlayCanvas.Enabled = true;
        if (navOverlaySystem.Exists()) navOverlaySystem.gameObject.SetActive(true);
    }

    public void DeactiveMinMaPCanvas()
    {
        if (navOverlayCanvas.Exists()) navOverlayCanvas.Enabled = false;
    }

    /// <summary>The spawn-rate timer's tick: police cars come a second sooner every 20 s.</summary>
    public void DecreaseSpawnRate() => ChangeSpawnRate(1);

    public void ChangeSpawnRate(int val)
    {
        var spawner = GetComponent<BRXSpawnAroundObject>();
        if (spawner is null || spawner.spawnGroups.Length <= CopGroup || spawner.spawnGroups[CopGroup] is not { } cops) return;
        if (cops.spawnRate > 2.0f) cops.spawnRate -= val;
    }
}
