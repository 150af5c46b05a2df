namespace Framework.Service;

/// <summary>Marks the template service, kept for the scripts; the locator has no entry for it.</summary>
public interface ITemplateService;
