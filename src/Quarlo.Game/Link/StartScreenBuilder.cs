using Quarlo.Platform.Controller;
using Quarlo.Platform.Engine;

namespace Quarlo.Game.Link;

/// <summary>The start screen: the persistent link objects (platform, link manager, four slots, sounds) and the join instructions.</summary>
public static class StartScreenBuilder
{
    public static void Build(ScreenContents contents, IControllerPlatform platform)
    {
        var platformObject = contents.Add(LinkObjects.Platform);
        platformObject.AddComponent(new ControllerPlatformBehaviour(platform));

        var slots = new SceneObject[4];
        for (var k = 0; k < slots.Length; k++)
        {
            slots[k] = contents.Add(LinkObjects.Slots[k]);
            slots[k].AddComponent(new AirInput { defaultNickName = SlotDefaults.NickNames[k], nickName = SlotDefaults.NickNames[k] });
        }

        var managerObject = contents.Add(LinkObjects.Manager);
        var manager = managerObject.AddComponent(new AirInputManager
        {
            platformObject = platformObject,
            controllerOne = slots[0],
            controllerTwo = slots[1],
            controllerThree = slots[2],
            controllerFour = slots[3],
        });
        var sounds = managerObject.AddChild(new SceneObject(LinkObjects.Sounds));
        sounds.AddComponent(new SoundManager());

        var loading = contents.Add("Loading Manager");
        loading.AddComponent(new LoadingManager { airInputManager = manager });
    }
}
