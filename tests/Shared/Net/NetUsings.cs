// The network layer's service and status enumerations, under the names the client code uses.
global using EConnectStatus = PbProtocol.EConnectStatus;
global using EServiceType = PbProtocol.EServiceType;
