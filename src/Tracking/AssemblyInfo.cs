namespace Tavro.Tracking;
