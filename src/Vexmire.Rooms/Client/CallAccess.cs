namespace Vexmire.Rooms.Client;

/// <summary>Who may call a networked method.</summary>
public enum CallAccess
{
    /// <summary>Any member of the room.</summary>
    AnyMember,

    /// <summary>Only the owner of the view the call is made on.</summary>
    OwnerOnly,
}
