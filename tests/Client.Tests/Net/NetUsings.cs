// The network layer's service and status enumerations, under the names the client code uses.
global using EServiceType = NetSeams.ServiceTypeSeam;
global using EConnectStatus = NetSeams.ConnectStatusSeam;
