using Starlane.Platform;

namespace Starlane.Game;

/// <summary>Switches between the level's two ships and their fire buttons.</summary>
public sealed class SwitchCharacterScript : Script
{
    public SceneObject? avatar1;
    public SceneObject? avatar2;
    public SceneObject? button;
    public SceneObject? button2;
    public SceneObject? ShootButton;
    public SceneObject? ShootButton2;
    public int whichAvatarIsOn = 1;

    protected override void OnFirstFrame() => ShipSwitch.ShowFirst(avatar1!, avatar2!);

    public void SwitchAvatar() =>
        ShipSwitch.Switch(Engine, ref whichAvatarIsOn, avatar1!, avatar2!, button!, button2!, ShootButton!, ShootButton2!);

    /// <summary>For the restart button, after the first ship's reset: a new run flies the ship that was chosen.</summary>
    public void RestartRun() => ShipSwitch.Restart(whichAvatarIsOn, avatar1!, avatar2!, ShootButton!, ShootButton2!);
}
