namespace Tavro.Data;

public enum TypeMessage
{
    Confirm_1_Option = 0,
    Confirm_2_Option = 1,
    Rating = 2,
    Watch_Video = 3,
}

/// <summary>A question for the common popup: its layout, texts and the work of its two option buttons.</summary>
public sealed class MessageData
{
    public TypeMessage Type;
    public string Title = "";
    public string Content = "";
    public Action? Action1;
    public string NameBtn1 = "";
    public Action? Action2;
    public string NameBtn2 = "";
    /// <summary>The first option cannot be undone (delete, reset): it is drawn in the danger colour.</summary>
    public bool FirstIsDangerous;

    public MessageData() { }

    /// <remarks>Both names come before both actions.</remarks>
    public MessageData(TypeMessage type, string title, string content, string nameBtn1, string nameBtn2, Action? action1, Action? action2)
    {
        Type = type;
        Title = title;
        Content = content;
        NameBtn1 = nameBtn1;
        NameBtn2 = nameBtn2;
        Action1 = action1;
        Action2 = action2;
    }
}
