namespace corvane.MVVM.Runtime;

/// <summary>A view whose member references a binder re-points at the members of its model.</summary>
public interface IDataModelBindable
{
    /// <summary>Whether the binder also collects the fields and properties marked <see cref="BindMemberAttribute"/>.</summary>
    bool UseReflectionsBinding { get; }

    /// <summary>The binder that controls the view.</summary>
    DataModelBinder? Binder { get; set; }

    /// <summary>Just before the references are re-pointed: drop subscriptions here.</summary>
    void BeforeModelBinded();

    /// <summary>The references the view lists itself.</summary>
    IEnumerable<DataModel.IMemberReference> GetUsedMembers();

    /// <summary>Right after the references were re-pointed: subscribe again and refresh the output.</summary>
    void AfterModelBinded();
}

/// <summary>Marks a field or property of a view holding a member reference that reflection binding re-points.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class BindMemberAttribute : Attribute { }
