namespace Game.Vehicles;

// TODO(game): the vehicle settings assets and their fields, loaded by path for the vehicle components.

/// <summary>The main settings asset of a vehicle.</summary>
public class VehicleSettings { }

/// <summary>The body settings asset of a vehicle.</summary>
public class VehicleBodySettings { }

/// <summary>The engine settings asset of a vehicle.</summary>
public class VehicleEngineSettings { }

/// <summary>The gear-group settings asset of a vehicle.</summary>
public class VehicleGearGroupSettings { }

/// <summary>The settings asset of one wheel.</summary>
public class VehicleWheelSettings { }
