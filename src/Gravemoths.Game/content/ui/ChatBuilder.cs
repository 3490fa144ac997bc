/*
 * Builds the chat box under the given HUD and a separate, unparented object that holds the
 * networked ChatMaster with its sound and key handling. The two halves are joined by references:
 * the controller gets the list's content and the input field, and submitting the field calls back
 * into it. Because the controller object is not a child of the HUD, hiding or destroying the HUD
 * does not take it along.
 */
namespace Gravemoths.Game;

/// <summary>The chat box of a match: the lines, the input field and the scene's chat controller.</summary>
public static class ChatBuilder
{
    public static ChatMaster Build(Transform hud)
    {
        Panel box = Ui.Panel(hud, "Chat", Ui.BottomLeft, new Vector2(16f, -16f), new Vector2(420f, 250f), new Color(0f, 0f, 0f, 0.35f));
        box.cornerRadius = 6f;
        box.raycastTarget = false;
        GameObject list = Ui.Node(box.transform, "Lines");
        (list.GetComponent<RectTransform>() ?? list.AddComponent<RectTransform>()).Stretch(Vector2.Zero, Vector2.One, 6f, 6f, 6f, 44f);
        var scroll = list.AddComponent<ScrollList>();
        // "/help" and "/list" answer in several lines: each line is as tall as its text.
        scroll.fitText = true;
        scroll.wheel = false;
        GameObject content = Ui.Node(list.transform, "Content");
        scroll.content = content;

        // With a margin of 6 on both sides, 420 leaves 408 for the width. Height 34 plus the
        // margin is 40, which fits in the 44 the list leaves free.
        InputField field = Ui.Input(box.transform, "Input", "Enter to chat", Ui.BottomLeft, new Vector2(6f, -6f), new Vector2(408f, 34f), ChatMaster.MaxTyped);

        var chatObject = new GameObject("ChatMaster");
        var view = chatObject.AddComponent<NetworkedObject>();
        view.ViewID = MatchSceneKit.ChatView;
        view.IsSceneObject = true;
        var sound = chatObject.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        ChatMaster cm = chatObject.AddComponent<ChatMaster>();
        cm.PV = view;
        cm.Content = content.transform;
        cm.chatText = Device.Current.Catalog.Get(ChatLineTemplate.Path);
        cm.IF = field;
        cm.AS = sound;
        cm.JoinSound = SoundLibrary.Shared.Get(SoundLibrary.ChatNotice);
        cm.ErrorSound = SoundLibrary.Shared.Get(SoundLibrary.ChatError);
        // The submitted text is ignored because SendMessage takes no argument, so the controller
        // relies on its IF reference, set above.
        field.onSubmit.AddListener(_ => cm.SendMessage());
        chatObject.AddComponent<ChatKeys>().Field = field;
        var scrolling = chatObject.AddComponent<ChatScroll>();
        scrolling.List = scroll;
        scrolling.Field = field;
        var fade = box.gameObject.AddComponent<ChatFade>();
        // The group sits on the box, so one fade covers the background, the lines and the input
        // together.
        fade.Group = box.gameObject.AddComponent<CanvasGroup>();
        fade.Field = field;
        return cm;
    }
}
