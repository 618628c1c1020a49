/*
 * Gives the stage flow guarded access to the craft, the spawner and the camera, so that it keeps
 * running when one of them is absent. SpawnPlayer runs at scene start; outside a room it creates
 * the craft, hands it to its particles and the camera, and starts the countdown. From then on the
 * Craft helpers read or reset that craft through HasCraft, and the spawner helpers switch spawning
 * on and off around the stages.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

// The stage flow's side of the craft, the spawner and the camera.
public partial class InGameScene
{
    public const string PlayerPrefabPath = "Prefabs/InGame/Player/Player";
    public const string ParticlePrefabPath = "Prefabs/InGame/Particle";
    const int SoloViewId = 999;

    public RenewSpawn? spawnObject;
    public CameraScript? cameraScript;
    public RenewPlayer? myPlayer;

    /// <summary>
    /// The field can still hold a craft that is no longer alive, so a null test alone is not
    /// enough.
    /// </summary>
    bool HasCraft => myPlayer is not null && myPlayer.IsAlive;

    bool CraftSkillActive() => HasCraft && myPlayer!.IsSkillActive();
    /// <summary>
    /// Without a craft this gives 0, the same as no shots left, so callers test HasCraft before
    /// they end a stage on it.
    /// </summary>
    int CraftShotCount() => HasCraft ? myPlayer!.shotCount : 0;
    float CraftMoveTime() => HasCraft ? myPlayer!.moveTime : 0f;

    void CraftResetMouseObjects()
    {
        if (HasCraft) myPlayer!.ResetMouseObjects();
    }

    void CraftEnsureIdle()
    {
        if (HasCraft) myPlayer!.EnsureIdleState();
    }

    void CraftResetShotCount()
    {
        if (HasCraft) myPlayer!.ResetShotCount();
    }

    void CraftResetPlayerState()
    {
        if (HasCraft) myPlayer!.ResetPlayerState();
    }

    /// <summary>
    /// Only X is restored; Y and Z keep the values the craft has now.
    /// </summary>
    void CraftReturnToStartX()
    {
        if (!HasCraft) return;
        var p = myPlayer!.Transform.Position;
        myPlayer.Transform.Position = p with { X = initialPlayerPosition.X };
    }

    void SetSpawnerEnabled(bool enabled)
    {
        if (spawnObject is not null && spawnObject.IsAlive) spawnObject.Enabled = enabled;
    }

    void StartSpawner()
    {
        if (spawnObject is null || !spawnObject.IsAlive) return;
        spawnObject.Enabled = true;
        spawnObject.InitializeSpawnData();
    }

    void SpawnPlayer()
    {
        var template = Resources.Load<Prefab>(PlayerPrefabPath);
        if (template is null)
        {
            LOGGER.LogError("Player prefab not found: " + PlayerPrefabPath);
        }
        else if (IsInRoom())
        {
            // The partner sees this craft; the start waits for PLAYER_READY_EVENT.
            SpawnRoomPlayer(template);
        }
        else
        {
            var go = template.Instantiate();
            // Taken before play moves the craft; CraftReturnToStartX reads its X between stages.
            initialPlayerPosition = go.Transform.Position;
            if (go.GetComponent<NetworkView>() is { } view)
            {
                view.ViewId = SoloViewId;
                view.IsMine = true;
            }
            myPlayer = go.GetComponent<RenewPlayer>();
            if (myPlayer is not null)
            {
                myPlayer.viewId = SoloViewId;
                myPlayer.isMine = true;
            }
            isPlayerSpawned = myPlayer is not null;
            var particles = Resources.Load<Prefab>(ParticlePrefabPath)?.Instantiate();
            particles?.GetComponent<NewMoveParticleSet>()?.SetPlayer(myPlayer);
            cameraScript?.SetPlayer(myPlayer);
        }
        Managers.MEDIATOR.SetPlayer(myPlayer);
        // Reached with or without a craft: a missing prefab is only logged, and the solo countdown
        // still starts.
        if (!IsInRoom()) StartCountdown();
    }
}
